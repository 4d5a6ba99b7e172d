namespace Toolkit;

/// <summary>A named tree of objects: normally one root "Canvas" plus free objects such as "Player".</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    public Scene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Set by the scene manager when the scene goes live; components get activation calls from then on.</summary>
    public SceneManager? Manager { get; internal set; }

    public bool IsLoaded => Manager is not null;

    public T AddRoot<T>(T root) where T : SceneObject
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Parent is not null || root.RootScene is not null)
            throw new InvalidOperationException($"{root.Name} already has a place in a tree");
        if (FindRoot(root.Name) is not null)
            throw new InvalidOperationException($"scene \"{Name}\" already has a root named \"{root.Name}\"");
        _roots.Add(root);
        root.RootScene = this;
        Manager?.Invalidate();
        if (IsLoaded) root.NotifyActivationChanged(false);
        return root;
    }

    /// <summary>Takes in a detached object without activation calls; the caller settles those.</summary>
    internal void AdoptRoot(SceneObject root)
    {
        _roots.Add(root);
        root.RootScene = this;
    }

    internal void RemoveRoot(SceneObject root)
    {
        Manager?.Invalidate();
        _roots.Remove(root);
        root.RootScene = null;
    }

    public SceneObject? FindRoot(string name)
    {
        foreach (var r in _roots)
            if (r.Name == name) return r;
        return null;
    }

    /// <summary>Finds an object by its path from the scene root, e.g. "Canvas/pop up/internet &amp; srver/title".</summary>
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var slash = path.IndexOf('/');
        var root = FindRoot(slash < 0 ? path : path[..slash]);
        if (root is null || slash < 0) return root;
        return root.Find(path[(slash + 1)..]);
    }

    /// <summary>Every object of the scene, parents before children, in drawing order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in _roots.ToArray())
            foreach (var o in root.SelfAndDescendants())
                yield return o;
    }

    public override string ToString() => $"scene \"{Name}\"";
}

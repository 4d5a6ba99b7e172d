namespace Toolkit.Content;

/// <summary>What one scene build collects while its files are read: work that needs the finished tree.</summary>
internal sealed class SceneBuild
{
    private readonly List<Action<Scene>> _after = new();

    public SceneBuild(ContentLoader loader) => Loader = loader;

    public ContentLoader Loader { get; }

    /// <summary>Files being included, outermost first, to catch a fragment that includes itself.</summary>
    public Stack<string> Including { get; } = new();

    public void AfterBuild(Action<Scene> action) => _after.Add(action);

    public void Finish(Scene scene)
    {
        foreach (var action in _after) action(scene);
    }
}

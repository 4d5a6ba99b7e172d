using System.Collections;
using System.Reflection;

namespace Toolkit.Content;

/// <summary>
/// An object path that code names, declared once with the scenes that hold it and the animation states that code
/// plays on it. A test checks every declaration against the content; at run time a path that the active scene
/// should hold and does not is a missing name, while one that belongs to another scene is simply skipped.
/// </summary>
public sealed class ScreenPath
{
    public ScreenPath(string path, IReadOnlyList<string> scenes, params string[] states)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(scenes);
        if (scenes.Count == 0)
            throw new ArgumentException($"\"{path}\" is declared for no scene", nameof(scenes));
        Path = path;
        Scenes = scenes;
        States = states;
    }

    public string Path { get; }

    public IReadOnlyList<string> Scenes { get; }

    /// <summary>The animation states that code plays on this object.</summary>
    public IReadOnlyList<string> States { get; }

    public bool IsIn(string? scene) => scene is not null && Scenes.Contains(scene);

    public bool Declares(string state) => States.Contains(state);

    /// <summary>An object below this one, in the same scenes.</summary>
    public ScreenPath Child(string relative, params string[] states) => new($"{Path}/{relative}", Scenes, states);

    public override string ToString() => Path;

    public static implicit operator string(ScreenPath path) => path.Path;

    /// <summary>Every screen path held by a static field of a type of <paramref name="assembly"/>, directly or in an array.</summary>
    public static IEnumerable<(string DeclaredBy, ScreenPath Path)> DeclaredIn(Assembly assembly)
    {
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            foreach (var field in type.GetFields(flags))
            {
                if (field.IsLiteral || (field.FieldType != typeof(ScreenPath) && !typeof(IEnumerable<ScreenPath>).IsAssignableFrom(field.FieldType)))
                    continue;
                var value = field.GetValue(null);
                var paths = value is ScreenPath one ? [one] : (value as IEnumerable)?.OfType<ScreenPath>() ?? [];
                foreach (var path in paths)
                    yield return ($"{type.Name}.{field.Name}", path);
            }
        }
    }
}

using Toolkit.Animation;

namespace Toolkit.Content;

/// <summary>Checks declared screen paths against the scenes of a content folder: each object is there, and each state plays on it.</summary>
public static class ScreenPathCheck
{
    /// <summary>One line for each declared object or state that a scene of the declaration lacks.</summary>
    public static IReadOnlyList<string> Problems(ContentLoader content, IEnumerable<(string DeclaredBy, ScreenPath Path)> declarations)
    {
        var scenes = new Dictionary<string, Scene?>(StringComparer.Ordinal);
        var known = content.SceneNames().ToHashSet(StringComparer.Ordinal);
        var problems = new List<string>();
        foreach (var (declaredBy, path) in declarations)
        {
            foreach (var sceneName in path.Scenes)
            {
                if (!known.Contains(sceneName))
                {
                    problems.Add($"{declaredBy}: \"{path}\" is declared for scene \"{sceneName}\", which the content does not have");
                    continue;
                }
                if (!scenes.TryGetValue(sceneName, out var scene))
                    scenes[sceneName] = scene = content.Build(sceneName);
                if (scene!.Find(path.Path) is not { } found)
                {
                    problems.Add($"{declaredBy}: scene \"{sceneName}\" has no object \"{path}\"");
                    continue;
                }
                if (path.States.Count == 0)
                    continue;
                // An object's animators are its layers: a state plays on whichever has it.
                var layers = found.GetAll<Animator>().ToList();
                if (layers.Count == 0)
                {
                    problems.Add($"{declaredBy}: \"{path}\" in scene \"{sceneName}\" has no animator for {string.Join(", ", path.States.Select(s => $"\"{s}\""))}");
                    continue;
                }
                foreach (var state in path.States.Where(s => layers.All(a => a.Controller.Resolve(s) is null)))
                    problems.Add($"{declaredBy}: \"{path}\" in scene \"{sceneName}\" has no animation state \"{state}\"");
            }
        }
        return problems;
    }
}

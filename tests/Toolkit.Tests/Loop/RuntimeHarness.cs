using Toolkit.Logging;
using Toolkit.Loop;

namespace Toolkit.Tests.Loop;

/// <summary>A runtime on a manual clock with its own log, loading scenes built in code.</summary>
internal sealed class RuntimeHarness
{
    private sealed class CodeScenes(Func<string, Scene> build) : ISceneSource
    {
        public Scene Build(string name) => build(name);
    }

    public RuntimeHarness(Func<string, Scene> build)
    {
        Scenes = new SceneManager(new CodeScenes(build));
        Runtime = new Runtime(Scenes, Clock, Log);
    }

    public ManualClock Clock { get; } = new();

    public Log Log { get; } = new();

    public SceneManager Scenes { get; }

    public Runtime Runtime { get; }

    /// <summary>A runtime whose one scene "test" holds a root "Canvas" that <paramref name="fill"/> furnishes.</summary>
    public static RuntimeHarness WithCanvas(Action<SceneObject> fill)
    {
        var harness = new RuntimeHarness(name =>
        {
            var scene = new Scene(name);
            fill(scene.AddRoot(new SceneObject("Canvas")));
            return scene;
        });
        harness.Scenes.Load("test");
        return harness;
    }

    public IEnumerable<string> LogTexts => Log.Since(0).Select(l => l.Text);
}

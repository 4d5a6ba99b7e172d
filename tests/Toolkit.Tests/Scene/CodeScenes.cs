/*
 * Gives tests a scene source whose scenes are built by delegates registered under a name, and an
 * audio service that plays nothing but remembers what was started.
 */
using Toolkit;

namespace Toolkit.Tests.SceneModel;

/// <summary>Scenes built by code, by name, for scene manager tests.</summary>
internal sealed class CodeScenes : ISceneSource
{
    private readonly Dictionary<string, Func<Scene>> _builders = new();

    public CodeScenes Add(string name, Action<Scene> fill)
    {
        // The fill runs on each build, so loading a name twice gives two separate scenes. Adding a
        // name again replaces its builder.
        _builders[name] = () =>
        {
            var s = new Scene(name);
            fill(s);
            return s;
        };
        return this;
    }

    public Scene Build(string name) =>
        _builders.TryGetValue(name, out var b) ? b() : throw new KeyNotFoundException($"no scene {name}");
}

/// <summary>Hears every clip that is started, and whether it is still playing.</summary>
internal sealed class RecordingAudio : Toolkit.Elements.IAudioService
{
    public List<Sound> Started { get; } = new();

    public Toolkit.Elements.ISoundHandle Play(string clip, float volume, bool loop)
    {
        var s = new Sound(clip);
        // Sounds stay listed after Stop, so a test can check IsPlaying on them later.
        Started.Add(s);
        return s;
    }

    internal sealed class Sound(string clip) : Toolkit.Elements.ISoundHandle
    {
        public string Clip { get; } = clip;
        public bool IsPlaying { get; private set; } = true;
        public float Volume { set { } }
        public void Stop() => IsPlaying = false;
    }
}

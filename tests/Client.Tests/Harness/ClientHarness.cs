using Client.Core;
using Client.Desktop.Platform.Pictures;
using Client.Platform;
using Toolkit;
using Toolkit.Animation;
using Toolkit.Content;
using Toolkit.Elements;
using Toolkit.Input;
using Toolkit.Logging;
using Toolkit.Loop;

namespace Client.Tests.Harness;

/// <summary>
/// The client headless: the real toolkit runtime on the real content scenes, a manual clock stepped at a fixed
/// frame rate, and fake platform services that record what the client does. Arrange the fakes (preferences,
/// credentials, day, network) before <see cref="Start"/>. Names are checked strictly: a path, state, sequence,
/// handler or button call that leads nowhere fails the test at the next step or look, naming it.
/// </summary>
public sealed class ClientHarness
{
    public const int Fps = 60;

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <param name="picturesUrl">The picture server's base address; a port where nothing listens when not given.</param>
    /// <param name="strictNames">False only for a test of what the product does with a name that leads nowhere.</param>
    /// <param name="channel">A real channel in place of <see cref="Channel"/>, which then stays unused.</param>
    /// <param name="version">The application's own version text.</param>
    public ClientHarness(Uri? picturesUrl = null, bool strictNames = true, IRealtimeChannel? channel = null, string version = "1.0.0")
    {
        Names = new NameCheck(line => Log.Write(line), strictNames);
        Clock = new ManualClock();
        Channel = new FakeChannel(() => Now, Journal);
        Preferences = new MemoryPreferences(Journal);
        DataDirectory = new MemoryDataDirectory(Journal);
        KeepAwake = new RecordingKeepAwake(Journal);
        Vibration = new RecordingVibration(() => Now);
        Platform = new ClientPlatform(
            new ClientSettings(new Uri("http://127.0.0.1:9"), picturesUrl ?? new Uri("https://127.0.0.1:2022/"), null, DataDirectory.Root),
            channel ?? Channel, Preferences, Credentials, Reachability, Vibration, KeepAwake, UrlOpener, Lifetime,
            new FixedVersion(version), DeviceClock, DataDirectory, Http, Images, Gallery, Screen, ShareSheet);
        Runtime = ClientApp.CreateRuntime(ContentRoot, Platform, Clock, Log, Names);
        Runtime.Scenes.Audio = Audio;
        Video = new FakeVideo(DataDirectory, () => Now);
        Runtime.Scenes.Video = Video;
    }

    public Journal Journal { get; } = new();
    public ManualClock Clock { get; }
    public Log Log { get; } = new();
    public FakeChannel Channel { get; }
    public MemoryPreferences Preferences { get; }
    public MemoryCredentials Credentials { get; } = new();
    public SwitchableReachability Reachability { get; } = new();
    public RecordingVibration Vibration { get; }
    public RecordingKeepAwake KeepAwake { get; }
    public RecordingUrlOpener UrlOpener { get; } = new();
    public RecordingLifetime Lifetime { get; } = new();
    public FixedDeviceClock DeviceClock { get; } = new();
    public MemoryDataDirectory DataDirectory { get; }
    public RecordingAudio Audio { get; } = new();
    public FakeVideo Video { get; }
    public FakePictureHttp Http { get; } = new();
    public SkiaImageService Images { get; } = new();
    public FakeGalleryPicker Gallery { get; } = new();
    public FakeScreen Screen { get; } = new();
    public RecordingShareSheet ShareSheet { get; } = new();
    public ClientPlatform Platform { get; }
    public Runtime Runtime { get; }
    public NameCheck Names { get; }

    public SceneManager Scenes => Runtime.Scenes;

    /// <summary>Seconds since the harness started, as the frame loop sees them.</summary>
    public double Now => Runtime.Time.UnscaledTime;

    public Player Player => Scenes.Find(Player.ObjectName)?.Get<Player>() ?? throw new InvalidOperationException("no Player");

    /// <summary>Loads the first scene and runs the first frame.</summary>
    public ClientHarness Start()
    {
        ClientApp.Start(Runtime);
        Advance(1.0 / Fps);
        return this;
    }

    public void Advance(double seconds)
    {
        Runtime.Advance(seconds, Fps);
        Names.ThrowIfAnyMissing();
    }

    /// <summary>Advances until the frame clock reaches <paramref name="time"/> seconds since the start.</summary>
    public void AdvanceTo(double time)
    {
        if (time > Now)
            Advance(time - Now);
    }

    public void Load(string scene)
    {
        Scenes.Load(scene);
        Names.ThrowIfAnyMissing();
    }

    public SceneObject? Find(string path)
    {
        Names.ThrowIfAnyMissing();
        return Scenes.Find(path);
    }

    public T Get<T>(string path) where T : class =>
        Find(path)?.Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at \"{path}\" in scene \"{Scenes.ActiveScene?.Name}\"");

    public string Text(string path) => Get<TextElement>(path).Text;

    public float Opacity(string path) => Get<OpacityGroup>(path).Alpha;

    public string? State(string path) => Get<Animator>(path).CurrentState;

    /// <summary>Whether any of the object's animator layers is in <paramref name="state"/>.</summary>
    public bool Plays(string path, string state) =>
        (Find(path) ?? throw new InvalidOperationException($"no object at \"{path}\"")).GetAll<Animator>().Any(a => a.CurrentState == state);

    public void Press(string path)
    {
        Assert.True(Get<Button>(path).Press(), $"the button \"{path}\" did not react");
        Names.ThrowIfAnyMissing();
    }

    /// <summary>
    /// A tap at the middle of the object, routed as a pointer would be: unlike <see cref="Press"/> it reaches only
    /// what a user could, past hidden objects and opacity groups that take no input.
    /// </summary>
    public void Tap(string path)
    {
        var box = LayoutEngine.Of(Find(path) ?? throw new InvalidOperationException($"no object \"{path}\""));
        var middle = System.Numerics.Vector2.Transform(
            new System.Numerics.Vector2(box.Rect.X + box.Rect.Width / 2, box.Rect.Y + box.Rect.Height / 2), box.Transform);
        _router ??= new InputRouter(Scenes);
        _router.PointerDown(middle);
        _router.PointerUp(middle);
        Names.ThrowIfAnyMissing();
    }

    private InputRouter? _router;

    public IReadOnlyList<string> LogLines => Log.Since(0).Select(l => l.Text).ToList();
}

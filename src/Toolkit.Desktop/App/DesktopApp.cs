using System.Diagnostics;
using SDL;
using SkiaSharp;
using Toolkit.Animation;
using Toolkit.Content;
using Toolkit.Desktop.Audio;
using Toolkit.Desktop.Automation;
using Toolkit.Desktop.Input;
using Toolkit.Desktop.Rendering;
using Toolkit.Desktop.Text;
using Toolkit.Desktop.Video;
using Toolkit.Desktop.Window;
using Toolkit.Input;
using Toolkit.Logging;
using Toolkit.Loop;
using static SDL.SDL3;

namespace Toolkit.Desktop.App;

/// <summary>
/// The application in a native window: content, scene manager and runtime, the SDL window
/// with the Skia renderer, input, sound, video and (when asked for) the automation endpoint.
/// <see cref="Run"/> owns the calling thread until the window closes.
/// </summary>
public sealed class DesktopApp : IAutomationHost, IDisposable
{
    private readonly DesktopOptions _options;
    private readonly SdlWindow _window;
    private readonly SceneRenderer _renderer;
    private readonly SdlInput _input;
    private readonly AudioMixer _mixer;
    private readonly Gamepads _gamepads;
    private readonly AutomationServer? _automation;
    private readonly FrameStats _stats = new();
    private volatile bool _quit;
    private bool _paused;
    private bool _firstFrameDrawn;
    private Shown? _drawn;
    private readonly FrameDamage _damage;
    private SceneObject? _caretShownIn;
    private bool _presentWhole;

    public DesktopApp(DesktopOptions options, Action<ComponentRegistry>? registerComponents = null)
    {
        _options = options;
        Log = Log.Default;
        if (options.GiveMemoryBack && MallocTuning.Apply())
            Log.Write($"allocator: {MallocTuning.Arenas} arenas, blocks from {MallocTuning.MappedFrom / 1024} KB mapped on their own");
        Registry = ComponentRegistry.WithElements();
        AnimatorContent.Register(Registry);
        registerComponents?.Invoke(Registry);
        Content = new ContentLoader(options.ContentRoot, Registry);
        Scenes = new SceneManager(Content);
        Runtime = new Runtime(Scenes, new RealClock(), Log);

        // Before the window opens: automation without a token ends the start with its reason alone.
        string? automationToken = options.AutomationPort is null ? null : AutomationServer.RequireToken();

        _window = new SdlWindow(options.Title, options.Width, options.Height, options.Drawing);
        Log.Write("drawing with " + _window.Drawing);
        _renderer = new SceneRenderer(options.ContentRoot, Log) { FadeEachElement = options.FadeEachElement, PicturesAtDrawnSize = _window.DrawsOnCpu };
        _damage = new FrameDamage(_renderer);
        if (!options.FullRedraw && !options.AlwaysDraw)
            Log.Write(!_window.PresentsPartly ? "frames kept offscreen, copied whole to the window"
                : _window.DrawsOnCpu ? "frames kept in the window's pixels, changed regions shown alone"
                : "frames kept in the back buffer, changed regions shown alone");
        _gamepads = new Gamepads();
        _mixer = new AudioMixer();
        if (_mixer.FailureReason is { } silent)
            Log.Write(silent + " (running silent)");
        Scenes.Audio = new MixerAudioService(_mixer, options.ContentRoot, Log);
        Scenes.Video = new FfmpegVideoService(_mixer, Scenes.Invalidate);
        Router = new InputRouter(Scenes, new SdlClipboard(), new RichTextMeasurer());
        _input = new SdlInput(Router, () => _window.Letterbox, () => _window.PixelDensity);

        Runtime.Loop.Add(FramePhase.Events, PollEvents);
        Runtime.Loop.Add(FramePhase.Render, Render);
        Scenes.SceneLoaded += WarmHiddenPanels;

        // Only once the window is up: nothing answers a caller about a client that has no window yet.
        if (options.AutomationPort is { } port)
        {
            try
            {
                _automation = AutomationServer.Start(port, new AutomationRoutes(this).Handle, automationToken);
            }
            catch
            {
                Dispose();
                throw;
            }
            Log.Write($"automation listening on 127.0.0.1:{port}");
        }
    }

    public Log Log { get; }
    public ComponentRegistry Registry { get; }
    public ContentLoader Content { get; }
    public SceneManager Scenes { get; }
    public Runtime Runtime { get; }
    public InputRouter Router { get; }
    public SdlWindow Window => _window;

    /// <summary>Runs frames until the window is closed or <see cref="Quit"/> is called.</summary>
    public void Run()
    {
        var frameBudget = TimeSpan.FromSeconds(1.0 / Math.Max(_options.FramesPerSecond, 1));
        var clock = Stopwatch.StartNew();
        while (!_quit)
        {
            var start = clock.Elapsed;
            _automation?.Pump();
            Runtime.RunFrame();
            var work = clock.Elapsed - start;
            _stats.Add(work.TotalMilliseconds);
            var rest = frameBudget - work;
            if (rest > TimeSpan.Zero && !_quit)
                Thread.Sleep(rest);
        }
    }

    public void Quit() => _quit = true;

    private const double ShakeSeconds = 0.35;
    private double _shakeUntil = double.NegativeInfinity;

    /// <summary>A short shake of the whole screen, where a phone would vibrate.</summary>
    public void Shake() => _shakeUntil = Runtime.Time.UnscaledTime + ShakeSeconds;

    /// <summary>A short rumble of every connected gamepad.</summary>
    public void Rumble() => _gamepads.Rumble(TimeSpan.FromSeconds(ShakeSeconds));

    private CancellationTokenSource? _warming;
    private Task _warmed = Task.CompletedTask;
    private readonly Queue<SceneObject> _toPrime = new();

    /// <summary>
    /// The panels a scene holds hidden get their pictures and texts ready before they first show, then, one
    /// panel in each frame that has nothing to draw, their textures and GPU programs.
    /// </summary>
    private void WarmHiddenPanels(Scene scene)
    {
        _warming?.Cancel();
        _warming = new CancellationTokenSource();
        _toPrime.Clear();
        foreach (var panel in SceneRenderer.HiddenPanels(Scenes.DrawRoots()))
            _toPrime.Enqueue(panel);
        var started = Stopwatch.StartNew();
        _warmed = _renderer.Warm(Scenes.DrawRoots(), _warming.Token);
        _warmed.ContinueWith(done =>
        {
            if (done.IsFaulted)
                Log.Write($"warming {scene.Name} failed: {done.Exception!.GetBaseException().Message}");
            else if (done.IsCompletedSuccessfully)
                Log.Write($"hidden panels of {scene.Name} ready after {started.ElapsedMilliseconds} ms");
        }, TaskScheduler.Default);
    }

    private Letterbox Shaken(Letterbox fit)
    {
        double left = _shakeUntil - Runtime.Time.UnscaledTime;
        if (left <= 0)
            return fit;
        float amplitude = (float)(12 * fit.Scale * left / ShakeSeconds);
        return fit with { OffsetX = fit.OffsetX + amplitude * MathF.Sin((float)(left * 90)) };
    }

    private void PollEvents()
    {
        SDL_Event e;
        unsafe
        {
            while (SDL_PollEvent(&e))
            {
                if (e.Type == SDL_EventType.SDL_EVENT_KEY_DOWN && !e.key.repeat && HotKey?.Invoke(e.key.key, e.key.mod) == true)
                    continue;
                if (_input.Handle(e) || _gamepads.Handle(e))
                    continue;
                OnWindowEvent(e);
            }
        }
    }

    private void OnWindowEvent(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                _quit = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                Runtime.NotifyFocus(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                Runtime.NotifyFocus(false);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                SetPaused(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                SetPaused(false);
                Scenes.Invalidate();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                Scenes.Invalidate();
                break;
        }
    }

    private void SetPaused(bool paused)
    {
        if (_paused == paused)
            return;
        _paused = paused;
        Runtime.NotifyPause(paused);
    }

    /// <summary>Everything a drawn frame shows that can change between frames.</summary>
    private readonly record struct Shown(long DrawVersion, SceneObject? Pressed, bool CaretOn, bool Shaking);

    private Shown Now() => new(
        Scenes.DrawVersion,
        _input.Pressed,
        Router.Focused is { IsFocused: true } && FieldDrawing.CaretOn(Runtime.Time.UnscaledTime),
        Runtime.Time.UnscaledTime < _shakeUntil);

    // The logic ran this frame whatever happens here; only drawing waits for something to show.
    private void Render()
    {
        var now = Now();
        if (!_options.AlwaysDraw && _drawn == now && !now.Shaking)
        {
            PrimeOneHiddenPanel();
            return;
        }
        if (WholeFramesOnly)
            Draw();
        else
            DrawKept(now, whole: false);
        Present(whole: _presentWhole);
        _presentWhole = false;
        _drawn = now;
        _stats.Drew();
        if (!_firstFrameDrawn)
        {
            _firstFrameDrawn = true;
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Log.Write($"first frame drawn {sinceStart.TotalMilliseconds:F0} ms after process start");
        }
    }

    /// <summary>Every frame drawn whole on the window, as before frames were kept (also what drawing every frame means).</summary>
    private bool WholeFramesOnly => _options.FullRedraw || _options.AlwaysDraw;

    /// <summary>
    /// Draws on the kept last frame what changed since it was drawn, or the whole frame; <see cref="LastRegions"/>
    /// says which.
    /// </summary>
    private void DrawKept(Shown now, bool whole)
    {
        _renderer.Time = Runtime.Time.UnscaledTime;
        _renderer.Pressed = _input.Pressed;
        var surface = _window.KeptFrame(out bool fresh);
        var fit = Shaken(_window.Letterbox);
        var roots = Scenes.DrawRoots();
        var regions = _damage.Next(roots, fit, Scenes.TakeChanges(), AlsoChanged(now), whole || fresh);
        if (regions == null)
            Offscreen.DrawFitted(surface.Canvas, _renderer, roots, fit);
        else
            Offscreen.DrawFitted(surface.Canvas, _renderer, roots, fit, regions);
        LastRegions = regions;
    }

    /// <summary>What changes its look without a setter: the pressed object, and the field whose caret blinks.</summary>
    private List<SceneObject> AlsoChanged(Shown now)
    {
        var also = new List<SceneObject>(4);
        if (_drawn is { } before && !ReferenceEquals(before.Pressed, now.Pressed))
        {
            if (before.Pressed != null)
                also.Add(before.Pressed);
            if (now.Pressed != null)
                also.Add(now.Pressed);
        }
        var caretIn = Router.Focused?.Owner;
        if (_caretShownIn != null)
            also.Add(_caretShownIn);
        if (caretIn != null && !ReferenceEquals(caretIn, _caretShownIn))
            also.Add(caretIn);
        _caretShownIn = caretIn;
        return also;
    }

    /// <summary>
    /// The regions the last frame drew on the kept frame, in device pixels; null when it drew the whole frame.
    /// For tests and the benchmarks.
    /// </summary>
    public IReadOnlyList<SKRectI>? LastRegions { get; private set; }

    private void Draw()
    {
        if (!WholeFramesOnly)
        {
            DrawKept(Now(), whole: true);
            return;
        }
        _renderer.Time = Runtime.Time.UnscaledTime;
        _renderer.Pressed = _input.Pressed;
        var surface = _window.BeginFrame();
        Offscreen.DrawFitted(surface.Canvas, _renderer, Scenes.DrawRoots(), Shaken(_window.Letterbox));
    }

    private void PrimeOneHiddenPanel()
    {
        if (!_warmed.IsCompleted || !_toPrime.TryDequeue(out var panel))
            return;
        var scratch = _window.Scratch;
        _renderer.Prime(scratch.Canvas, panel);
        scratch.Flush();
        PanelsPrimed++;
    }

    /// <summary>Hidden panels drawn ahead on the GPU so far, for tests.</summary>
    public int PanelsPrimed { get; private set; }

    public byte[] Screenshot()
    {
        _drawn = Now();
        Draw();
        using var image = _window.Capture();
        Present(whole: true);
        return Offscreen.Png(image);
    }

    private void Present(bool whole)
    {
        if (WholeFramesOnly)
            _window.Present();
        else
            _window.PresentKept(whole ? null : LastRegions);
    }

    /// <summary>The last frame as it was drawn and kept, without drawing anything; for tests.</summary>
    public SKImage KeptFrame() => _window.Capture();

    /// <summary>
    /// The frame as it stands, drawn now at the window's size in pixels, for a capture at the end of a frame; the
    /// frame's own drawing follows as usual.
    /// </summary>
    public SKImage CaptureFrame()
    {
        Draw();
        // Drawn on the kept frame and not shown: the next frame shows all of it.
        _presentWhole = true;
        return _window.Capture();
    }

    /// <summary>Keys the application takes before the screen sees them (a screenshot key); true when it took the key.</summary>
    public Func<SDL_Keycode, SDL_Keymod, bool>? HotKey { get; set; }

    public void SimulateFocus(bool focused) => Runtime.NotifyFocus(focused);

    /// <summary>Work time of recent frames in milliseconds (events, logic, drawing, presenting).</summary>
    public IReadOnlyList<double> RecentFrameMilliseconds => _stats.Recent();

    /// <summary>For each of <see cref="RecentFrameMilliseconds"/>, whether that frame was drawn.</summary>
    public IReadOnlyList<bool> RecentFramesDrawn => _stats.RecentDrawn();

    /// <summary>Frames drawn and presented since the start.</summary>
    public long FramesDrawn => _stats.DrawnCount;

    public Func<string?, bool>? PickFile { get; set; }

    public void Dispose()
    {
        _warming?.Cancel();
        _automation?.Dispose();
        _gamepads.Dispose();
        _mixer.Dispose();
        _window.Dispose();
    }
}

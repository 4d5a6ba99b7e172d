using System.Numerics;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Toolkit.Desktop.Window;

/// <summary>
/// The native window: an SDL3 window with a GL context and a Skia surface over its
/// default framebuffer. Everything here runs on the thread that created it.
/// </summary>
public sealed unsafe class SdlWindow : IDisposable
{
    public static readonly Vector2 DesignSize = new(540, 960);

    private readonly SDL_Window* _window;
    private readonly SDL_GLContextState* _gl;
    private readonly GRContext _gr;
    private GRBackendRenderTarget? _target;
    private SKSurface? _surface;
    private SKSurface? _scratch;
    private SKSurface? _kept;
    private SKSurface? _lastDrawn;
    private readonly SubBufferCopy? _copySubBuffer;

    public SdlWindow(string title, int width, int height)
    {
        SDL_SetHint(SDL_HINT_APP_NAME, title);
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
            throw new InvalidOperationException("SDL could not start its video system: " + SDL_GetError());

        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_RED_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_GREEN_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_BLUE_SIZE, 8);

        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        _window = SDL_CreateWindow(title, width, height, flags);
        if (_window == null)
            throw new InvalidOperationException("SDL could not open the window: " + SDL_GetError());
        SDL_SetWindowMinimumSize(_window, (int)(DesignSize.X / 4), (int)(DesignSize.Y / 4));

        _gl = SDL_GL_CreateContext(_window);
        if (_gl == null)
            throw new InvalidOperationException("no OpenGL context: " + SDL_GetError());
        SDL_GL_MakeCurrent(_window, _gl);
        SDL_GL_SetSwapInterval(0);
        _copySubBuffer = SubBufferCopy.ForCurrentContext();

        // SDL also resolves egl* names on GLX, and Skia then takes the EGL path and crashes.
        var glInterface = GRGlInterface.Create(name => name.StartsWith("egl", StringComparison.Ordinal) ? IntPtr.Zero : SDL_GL_GetProcAddress(name))
            ?? throw new InvalidOperationException("Skia could not bind to OpenGL");
        _gr = GRContext.CreateGl(glInterface) ?? throw new InvalidOperationException("Skia could not create its GL context");

        // A quiz runs for an hour with nobody touching the screen.
        SDL_DisableScreenSaver();
        SDL_ShowWindow(_window);
        SDL_StartTextInput(_window);
    }

    public SDL_Window* Handle => _window;
    public SDL_WindowID Id => SDL_GetWindowID(_window);

    /// <summary>Drawable size in pixels (larger than the window size on high-density screens).</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            int w, h;
            SDL_GetWindowSizeInPixels(_window, &w, &h);
            return (w, h);
        }
    }

    /// <summary>Pixels per window coordinate: pointer positions arrive in window coordinates.</summary>
    public float PixelDensity
    {
        get
        {
            float d = SDL_GetWindowPixelDensity(_window);
            return d > 0 ? d : 1f;
        }
    }

    public Letterbox Letterbox
    {
        get
        {
            var (w, h) = PixelSize;
            return Letterbox.Fit(DesignSize, w, h);
        }
    }

    public void SetScreenSaverEnabled(bool enabled)
    {
        if (enabled)
            SDL_EnableScreenSaver();
        else
            SDL_DisableScreenSaver();
    }

    /// <summary>Brings the window to the front and gives it keyboard focus (Xvfb has no window manager to do it).</summary>
    public void Focus() => SDL_RaiseWindow(_window);

    /// <summary>The surface to draw this frame on; rebuilt when the drawable size changes.</summary>
    public SKSurface BeginFrame()
    {
        var (w, h) = PixelSize;
        if (_surface == null || _target == null || _target.Width != w || _target.Height != h)
        {
            _surface?.Dispose();
            _target?.Dispose();
            const uint Rgba8 = 0x8058; // GL_RGBA8
            _target = new GRBackendRenderTarget(Math.Max(w, 1), Math.Max(h, 1), 0, 8, new GRGlFramebufferInfo(0, Rgba8));
            _surface = SKSurface.Create(_gr, _target, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888)
                ?? throw new InvalidOperationException("Skia could not wrap the window framebuffer");
        }
        _lastDrawn = _surface;
        return _surface;
    }

    /// <summary>Whether the window shows changed rectangles alone, without copying the rest of the frame.</summary>
    public bool PresentsPartly => _copySubBuffer != null;

    /// <summary>
    /// The surface that keeps the last frame between frames, to draw only what changed on it; <paramref name="fresh"/>
    /// says it holds nothing yet (the first frame, a new size) and needs a whole frame. Where the window can show
    /// parts of its back buffer, that buffer is never swapped and keeps the frame itself; elsewhere an offscreen
    /// surface on the GPU keeps it and is copied to the window when presented.
    /// </summary>
    public SKSurface KeptFrame(out bool fresh)
    {
        var (w, h) = PixelSize;
        bool resized = _target == null || _target.Width != w || _target.Height != h;
        var window = BeginFrame();
        if (_copySubBuffer != null)
        {
            fresh = resized || _keptInvalid;
            _keptInvalid = false;
            _swapNext |= resized;
            _lastDrawn = window;
            return window;
        }
        fresh = _kept == null || _kept.Canvas.DeviceClipBounds.Width != w || _kept.Canvas.DeviceClipBounds.Height != h;
        if (fresh)
        {
            _kept?.Dispose();
            _kept = SKSurface.Create(_gr, false, new SKImageInfo(Math.Max(w, 1), Math.Max(h, 1), SKColorType.Rgba8888, SKAlphaType.Premul))
                ?? throw new InvalidOperationException("Skia could not make a surface on the GPU");
        }
        _lastDrawn = _kept;
        return _kept!;
    }

    // A swap leaves the back buffer undefined: the next kept frame starts whole.
    private bool _keptInvalid = true;

    // The back buffer takes a new size only through a swap; a copy of a rectangle past its old size is an X error.
    private bool _swapNext = true;

    /// <summary>
    /// Shows what was drawn on <see cref="KeptFrame"/>: the <paramref name="regions"/> alone (device pixels), or
    /// the whole frame when null.
    /// </summary>
    public void PresentKept(IReadOnlyList<SKRectI>? regions)
    {
        var (w, h) = PixelSize;
        if (_copySubBuffer is { } copy && !_swapNext)
        {
            _surface?.Flush();
            _gr.Flush();
            // The back buffer counts rows from the bottom.
            foreach (var r in regions ?? [new SKRectI(0, 0, w, h)])
                copy.Copy(r.Left, h - r.Bottom, r.Width, r.Height);
            return;
        }
        if (_copySubBuffer != null)
        {
            Present();
            return;
        }
        var window = BeginFrame();
        _kept!.Flush();
        window.Canvas.ResetMatrix();
        _kept.Draw(window.Canvas, 0, 0, null);
        _lastDrawn = _kept;
        window.Flush();
        _gr.Flush();
        SDL_GL_SwapWindow(_window);
    }

    /// <summary>
    /// A small surface on the window's GPU that is never shown, for drawing that only makes textures and GPU
    /// programs ready ahead of the frames that need them. Design proportions, 64 pixels wide.
    /// </summary>
    public SKSurface Scratch => _scratch ??= SKSurface.Create(_gr, false, new SKImageInfo(64, 114, SKColorType.Rgba8888, SKAlphaType.Premul))
        ?? throw new InvalidOperationException("Skia could not make a surface on the GPU");

    /// <summary>Copies what was drawn this frame (call before <see cref="Present"/>).</summary>
    public SKImage Capture()
    {
        if (_lastDrawn == null)
            throw new InvalidOperationException("nothing has been drawn yet");
        _lastDrawn.Flush();
        using var snapshot = _lastDrawn.Snapshot();
        return snapshot.ToRasterImage(true);
    }

    public void Present()
    {
        _surface?.Flush();
        _gr.Flush();
        SDL_GL_SwapWindow(_window);
        _keptInvalid = true;
        _swapNext = false;
    }

    public void Dispose()
    {
        _scratch?.Dispose();
        _kept?.Dispose();
        _surface?.Dispose();
        _target?.Dispose();
        _gr.Dispose();
        SDL_StopTextInput(_window);
        SDL_GL_DestroyContext(_gl);
        SDL_DestroyWindow(_window);
        // Only what this window started: sound may still be playing on another subsystem.
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
    }
}

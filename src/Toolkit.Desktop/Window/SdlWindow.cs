using System.Numerics;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Toolkit.Desktop.Window;

/// <summary>
/// The native window: an SDL3 window whose frames Skia draws either through OpenGL or on the CPU straight into the
/// window's pixels (<see cref="WindowDrawing"/>). Everything here runs on the thread that created it.
/// </summary>
public sealed unsafe class SdlWindow : IDisposable
{
    public static readonly Vector2 DesignSize = new(540, 960);

    private SDL_Window* _window;
    private readonly WindowFrames _frames;

    public SdlWindow(string title, int width, int height, WindowDrawing drawing = WindowDrawing.Auto)
    {
        SDL_SetHint(SDL_HINT_APP_NAME, title);
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
            throw new InvalidOperationException("SDL could not start its video system: " + SDL_GetError());

        string? software = drawing switch
        {
            WindowDrawing.Cpu => "asked for",
            WindowDrawing.Auto => SoftwareGl.Reason(SDL_GetCurrentVideoDriver()),
            _ => null,
        };
        if (software == null)
        {
            var gl = OpenGl(title, width, height);
            // Told only once the driver is loaded: the driver's memory stays, but its work on every frame goes.
            if (drawing == WindowDrawing.Auto && SoftwareGl.IsSoftwareRenderer(gl.Renderer))
            {
                software = $"OpenGL here is {gl.Renderer}";
                gl.Dispose();
                SDL_DestroyWindow(_window);
            }
            else
                _frames = gl;
        }
        if (software != null)
        {
            RasterFrames.SetHints();
            _window = Open(title, width, height, 0);
            _frames = new RasterFrames(_window, software);
        }
        Drawing = _frames!.Description;

        // A quiz runs for an hour with nobody touching the screen.
        SDL_DisableScreenSaver();
        SDL_ShowWindow(_window);
        SDL_StartTextInput(_window);
    }

    private GlFrames OpenGl(string title, int width, int height)
    {
        GlFrames.SetAttributes();
        _window = Open(title, width, height, SDL_WindowFlags.SDL_WINDOW_OPENGL);
        try
        {
            return new GlFrames(_window);
        }
        catch
        {
            SDL_DestroyWindow(_window);
            throw;
        }
    }

    // Hidden until the frames are ready: a window given up for a software OpenGL never flashes on the screen.
    private static SDL_Window* Open(string title, int width, int height, SDL_WindowFlags more)
    {
        var window = SDL_CreateWindow(title, width, height, more | SDL_WindowFlags.SDL_WINDOW_HIDDEN | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        if (window == null)
            throw new InvalidOperationException("SDL could not open the window: " + SDL_GetError());
        SDL_SetWindowMinimumSize(window, (int)(DesignSize.X / 4), (int)(DesignSize.Y / 4));
        return window;
    }

    /// <summary>How this window draws its frames, for the log.</summary>
    public string Drawing { get; }

    /// <summary>Whether frames are drawn on the CPU into the window's pixels rather than through OpenGL.</summary>
    public bool DrawsOnCpu => _frames is RasterFrames;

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
        return _frames.BeginFrame(w, h);
    }

    /// <summary>Whether the window shows changed rectangles alone, without copying the rest of the frame.</summary>
    public bool PresentsPartly => _frames.PresentsPartly;

    /// <summary>
    /// The surface that keeps the last frame between frames, to draw only what changed on it; <paramref name="fresh"/>
    /// says it holds nothing yet (the first frame, a new size) and needs a whole frame.
    /// </summary>
    public SKSurface KeptFrame(out bool fresh)
    {
        var (w, h) = PixelSize;
        return _frames.KeptFrame(w, h, out fresh);
    }

    /// <summary>
    /// Shows what was drawn on <see cref="KeptFrame"/>: the <paramref name="regions"/> alone (device pixels), or
    /// the whole frame when null.
    /// </summary>
    public void PresentKept(IReadOnlyList<SKRectI>? regions)
    {
        var (w, h) = PixelSize;
        _frames.PresentKept(regions, w, h);
    }

    /// <summary>
    /// A small surface that is never shown, for drawing that only makes pictures, textures and GPU programs ready
    /// ahead of the frames that need them. Design proportions, 64 pixels wide.
    /// </summary>
    public SKSurface Scratch => _frames.Scratch;

    /// <summary>Copies what was drawn this frame (call before <see cref="Present"/>).</summary>
    public SKImage Capture() => _frames.Capture();

    public void Present() => _frames.Present();

    public void Dispose()
    {
        _frames.Dispose();
        SDL_StopTextInput(_window);
        SDL_DestroyWindow(_window);
        // Only what this window started: sound may still be playing on another subsystem.
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
    }
}

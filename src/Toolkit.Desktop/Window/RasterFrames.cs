using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Toolkit.Desktop.Window;

/// <summary>
/// Frames drawn by Skia on the CPU straight into the window's own pixels (SDL's window surface), which keep the
/// last frame between frames; presenting pushes the changed rectangles alone to the screen. Loads no OpenGL
/// driver: where OpenGL would be a software rasteriser anyway, this is the same work without its memory.
/// </summary>
internal sealed unsafe class RasterFrames : WindowFrames
{
    private readonly SDL_Window* _window;
    private readonly string _reason;
    private SDL_Surface* _shown;
    private IntPtr _pixels;
    private SKSurface? _surface;
    private SKSurface? _scratch;

    /// <param name="window">A window without <see cref="SDL_WindowFlags.SDL_WINDOW_OPENGL"/>.</param>
    /// <param name="reason">Why this window draws on the CPU, for the log.</param>
    public RasterFrames(SDL_Window* window, string reason)
    {
        _window = window;
        _reason = reason;
    }

    /// <summary>
    /// Keeps SDL from showing the window surface through a renderer of its own (which could load OpenGL); before
    /// the window is created.
    /// </summary>
    public static void SetHints() => SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");

    public override string Description => $"Skia on the CPU into the window ({_reason})";

    public override bool PresentsPartly => true;

    /// <summary>The window's pixels as a Skia surface; rebuilt when SDL makes new ones (a new size).</summary>
    private SKSurface Surface(out bool fresh)
    {
        var shown = SDL_GetWindowSurface(_window);
        if (shown == null)
            throw new InvalidOperationException("SDL gave the window no surface: " + SDL_GetError());
        fresh = _surface == null || shown != _shown || shown->pixels != _pixels
            || _surface.Canvas.DeviceClipBounds.Width != shown->w || _surface.Canvas.DeviceClipBounds.Height != shown->h;
        if (fresh)
        {
            _surface?.Dispose();
            var info = new SKImageInfo(shown->w, shown->h, ColorType(shown->format), SKAlphaType.Premul);
            _surface = SKSurface.Create(info, shown->pixels, shown->pitch)
                ?? throw new InvalidOperationException($"Skia could not draw on the window's {shown->w}x{shown->h} pixels");
            _shown = shown;
            _pixels = shown->pixels;
        }
        return _surface!;
    }

    /// <summary>The Skia colour type with the same bytes as SDL's format; X11 and Wayland give 32-bit BGRX or RGBX.</summary>
    internal static SKColorType ColorType(SDL_PixelFormat format) => format switch
    {
        SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888 or SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888 => SKColorType.Bgra8888,
        SDL_PixelFormat.SDL_PIXELFORMAT_XBGR8888 or SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888 => SKColorType.Rgba8888,
        _ => throw new InvalidOperationException($"the window's pixels are {SDL_GetPixelFormatName(format)}, which Skia cannot draw on"),
    };

    public override SKSurface BeginFrame(int width, int height) => Surface(out _);

    public override SKSurface KeptFrame(int width, int height, out bool fresh) => Surface(out fresh);

    public override void PresentKept(IReadOnlyList<SKRectI>? regions, int width, int height)
    {
        if (_surface == null)
            return;
        _surface.Flush();
        if (regions == null)
        {
            Present();
            return;
        }
        var rects = new SDL_Rect[regions.Count];
        for (int i = 0; i < rects.Length; i++)
            rects[i] = new SDL_Rect { x = regions[i].Left, y = regions[i].Top, w = regions[i].Width, h = regions[i].Height };
        fixed (SDL_Rect* first = rects)
            SDL_UpdateWindowSurfaceRects(_window, first, rects.Length);
    }

    public override void Present()
    {
        _surface?.Flush();
        SDL_UpdateWindowSurface(_window);
    }

    public override SKSurface Scratch => _scratch ??= SKSurface.Create(new SKImageInfo(64, 114, SKColorType.Rgba8888, SKAlphaType.Premul))
        ?? throw new InvalidOperationException("Skia could not make a raster surface");

    public override SKImage Capture()
    {
        if (_surface == null)
            throw new InvalidOperationException("nothing has been drawn yet");
        _surface.Flush();
        var info = new SKImageInfo(_shown->w, _shown->h, ColorType(_shown->format), SKAlphaType.Premul);
        return SKImage.FromPixelCopy(info, _shown->pixels, _shown->pitch)
            ?? throw new InvalidOperationException("Skia could not copy the window's pixels");
    }

    public override void Dispose()
    {
        _scratch?.Dispose();
        _surface?.Dispose();
    }
}

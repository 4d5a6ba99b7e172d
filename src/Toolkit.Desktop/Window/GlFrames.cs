using System.Runtime.InteropServices;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Toolkit.Desktop.Window;

/// <summary>
/// Frames drawn by Skia through OpenGL on the window's default framebuffer. Where GLX can copy rectangles of the
/// back buffer to the window, that buffer is never swapped and keeps the last frame itself; elsewhere an offscreen
/// surface on the GPU keeps it and is copied to the window when presented.
/// </summary>
internal sealed unsafe class GlFrames : WindowFrames
{
    private readonly SDL_Window* _window;
    private readonly SDL_GLContextState* _gl;
    private readonly GRContext _gr;
    private GRBackendRenderTarget? _target;
    private SKSurface? _surface;
    private SKSurface? _scratch;
    private SKSurface? _kept;
    private SKSurface? _lastDrawn;
    private readonly SubBufferCopy? _copySubBuffer;

    /// <summary>The window needs <see cref="SDL_WindowFlags.SDL_WINDOW_OPENGL"/>.</summary>
    public GlFrames(SDL_Window* window)
    {
        _window = window;
        _gl = SDL_GL_CreateContext(_window);
        if (_gl == null)
            throw new InvalidOperationException("no OpenGL context: " + SDL_GetError());
        SDL_GL_MakeCurrent(_window, _gl);
        SDL_GL_SetSwapInterval(0);
        Renderer = GlString(0x1F01); // GL_RENDERER
        _copySubBuffer = SubBufferCopy.ForCurrentContext();

        // SDL also resolves egl* names on GLX, and Skia then takes the EGL path and crashes.
        var glInterface = GRGlInterface.Create(name => name.StartsWith("egl", StringComparison.Ordinal) ? IntPtr.Zero : SDL_GL_GetProcAddress(name));
        _gr = (glInterface == null ? null : GRContext.CreateGl(glInterface)) ?? Fail(glInterface == null ? "Skia could not bind to OpenGL" : "Skia could not create its GL context");
    }

    /// <summary>Asks for what a Skia GL surface needs; before the window is created.</summary>
    public static void SetAttributes()
    {
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_RED_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_GREEN_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_BLUE_SIZE, 8);
    }

    /// <summary>The OpenGL renderer's name (GL_RENDERER), "" when the driver gives none.</summary>
    public string Renderer { get; }

    public override string Description => $"OpenGL ({Renderer})";

    private GRContext Fail(string reason)
    {
        SDL_GL_DestroyContext(_gl);
        throw new InvalidOperationException(reason);
    }

    private static string GlString(uint name)
    {
        var getString = (delegate* unmanaged<uint, IntPtr>)SDL_GL_GetProcAddress("glGetString");
        return getString == null ? "" : Marshal.PtrToStringUTF8(getString(name)) ?? "";
    }

    public override SKSurface BeginFrame(int w, int h)
    {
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

    public override bool PresentsPartly => _copySubBuffer != null;

    public override SKSurface KeptFrame(int w, int h, out bool fresh)
    {
        bool resized = _target == null || _target.Width != w || _target.Height != h;
        var window = BeginFrame(w, h);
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

    public override void PresentKept(IReadOnlyList<SKRectI>? regions, int w, int h)
    {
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
        var window = BeginFrame(w, h);
        _kept!.Flush();
        window.Canvas.ResetMatrix();
        _kept.Draw(window.Canvas, 0, 0, null);
        _lastDrawn = _kept;
        window.Flush();
        _gr.Flush();
        SDL_GL_SwapWindow(_window);
    }

    public override SKSurface Scratch => _scratch ??= SKSurface.Create(_gr, false, new SKImageInfo(64, 114, SKColorType.Rgba8888, SKAlphaType.Premul))
        ?? throw new InvalidOperationException("Skia could not make a surface on the GPU");

    public override SKImage Capture()
    {
        if (_lastDrawn == null)
            throw new InvalidOperationException("nothing has been drawn yet");
        _lastDrawn.Flush();
        using var snapshot = _lastDrawn.Snapshot();
        return snapshot.ToRasterImage(true);
    }

    public override void Present()
    {
        _surface?.Flush();
        _gr.Flush();
        SDL_GL_SwapWindow(_window);
        _keptInvalid = true;
        _swapNext = false;
    }

    public override void Dispose()
    {
        _scratch?.Dispose();
        _kept?.Dispose();
        _surface?.Dispose();
        _target?.Dispose();
        _gr.Dispose();
        SDL_GL_DestroyContext(_gl);
    }
}

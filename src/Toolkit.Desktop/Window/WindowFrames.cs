using SkiaSharp;

namespace Toolkit.Desktop.Window;

/// <summary>
/// Where a window's frames are drawn and how they reach the screen: through OpenGL, or by Skia on the CPU straight
/// into the window's own pixels. Sizes are the window's drawable size in pixels, given on each call.
/// </summary>
internal abstract class WindowFrames : IDisposable
{
    /// <summary>How this window draws, for the log.</summary>
    public abstract string Description { get; }

    /// <inheritdoc cref="SdlWindow.PresentsPartly"/>
    public abstract bool PresentsPartly { get; }

    /// <inheritdoc cref="SdlWindow.BeginFrame"/>
    public abstract SKSurface BeginFrame(int width, int height);

    /// <inheritdoc cref="SdlWindow.KeptFrame"/>
    public abstract SKSurface KeptFrame(int width, int height, out bool fresh);

    /// <inheritdoc cref="SdlWindow.PresentKept"/>
    public abstract void PresentKept(IReadOnlyList<SKRectI>? regions, int width, int height);

    /// <inheritdoc cref="SdlWindow.Present"/>
    public abstract void Present();

    /// <inheritdoc cref="SdlWindow.Scratch"/>
    public abstract SKSurface Scratch { get; }

    /// <inheritdoc cref="SdlWindow.Capture"/>
    public abstract SKImage Capture();

    public abstract void Dispose();
}

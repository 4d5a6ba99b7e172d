using Toolkit;

namespace Client.Platform;

public interface IScreenCapture
{
    /// <summary>The whole screen as drawn at this point of the frame, at its size in pixels, every pixel opaque; null when
    /// there is no screen to read (no window yet).</summary>
    RgbaImage? Capture();
}

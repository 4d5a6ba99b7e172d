using Client.Platform;
using Toolkit;

namespace Client.Desktop.Platform.Share;

/// <summary>The screen capture of the desktop: the window's own frame, read back on the frame thread.</summary>
public sealed class WindowScreenCapture(WindowHooks window) : IScreenCapture
{
    public RgbaImage? Capture() => window.CaptureFrame?.Invoke();
}

namespace Toolkit.Desktop.Window;

/// <summary>How the window's frames are drawn.</summary>
public enum WindowDrawing
{
    /// <summary>On the CPU where this machine's OpenGL is a software rasteriser, else through OpenGL.</summary>
    Auto,

    /// <summary>Through OpenGL, whatever its driver.</summary>
    Gl,

    /// <summary>By Skia on the CPU into the window's pixels, without loading OpenGL.</summary>
    Cpu,
}

using System.Runtime.InteropServices;

namespace Toolkit.Desktop.Window;

/// <summary>
/// Whether this machine's OpenGL would be a software rasteriser (llvmpipe, softpipe), told without loading an
/// OpenGL driver: the driver itself costs tens of megabytes once loaded, and buys nothing over Skia's own CPU
/// drawing. A GPU driver needs a render device or, under X, the server's direct rendering; an X server that
/// offers none (Xvfb, most VNC servers) leaves Mesa only its software rasteriser.
/// </summary>
internal static partial class SoftwareGl
{
    /// <summary>Why OpenGL here would be software, or null where it may well run on a GPU.</summary>
    /// <param name="videoDriver">SDL's video driver ("x11", "wayland", ...).</param>
    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="gpuDevices">Whether the system has GPU devices at all (/dev/dri, /dev/nvidia*).</param>
    /// <param name="xExtension">Whether the X server has an extension, by name.</param>
    public static string? Reason(string? videoDriver, Func<string, string?> environment, bool gpuDevices, Func<string, bool> xExtension)
    {
        if (environment("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } always && always != "0" && !always.Equals("false", StringComparison.OrdinalIgnoreCase))
            return "LIBGL_ALWAYS_SOFTWARE is set";
        if (environment("GALLIUM_DRIVER") is "llvmpipe" or "softpipe")
            return "GALLIUM_DRIVER is " + environment("GALLIUM_DRIVER");
        if (!gpuDevices)
            return "no GPU device";
        if (videoDriver == "x11" && !xExtension("DRI3") && !xExtension("DRI2") && !xExtension("NV-GLX"))
            return "the X server offers no direct rendering";
        return null;
    }

    /// <summary>
    /// <see cref="Reason(string?, Func{string, string?}, bool, Func{string, bool})"/> on this machine; null off Linux,
    /// whose OpenGL drivers this does not know.
    /// </summary>
    public static string? Reason(string? videoDriver)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var extensions = videoDriver == "x11" ? XServerExtensions("DRI3", "DRI2", "NV-GLX") : [];
        return Reason(videoDriver, Environment.GetEnvironmentVariable, HasGpuDevices(), extensions.Contains);
    }

    /// <summary>Whether a GL renderer's name (GL_RENDERER) is one of Mesa's software rasterisers.</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);

    private static bool HasGpuDevices() =>
        (Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any())
        || (Directory.Exists("/dev") && Directory.EnumerateFiles("/dev", "nvidia*").Any());

    /// <summary>Those of <paramref name="names"/> that the X server of $DISPLAY has; none when it cannot be reached.</summary>
    private static HashSet<string> XServerExtensions(params string[] names)
    {
        try
        {
            IntPtr display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
                return [];
            try
            {
                return names.Where(name => XQueryExtension(display, name, out _, out _, out _) != 0).ToHashSet();
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return [];
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

using System.Runtime.InteropServices;
using static SDL.SDL3;

namespace Client.Desktop.Platform.Share;

/// <summary>
/// Puts a PNG on the system clipboard as an image ("image/png"). SDL asks for the bytes only when another program
/// pastes, so each copy stays in unmanaged memory until SDL's cleanup says the clipboard has moved on. Frame thread
/// only (SDL serves the clipboard from its event loop).
/// </summary>
public static unsafe class SdlImageClipboard
{
    public const string PngType = "image/png";

    // Copies SDL may still hand out, by address, with their lengths.
    private static readonly Dictionary<IntPtr, nuint> Held = [];

    /// <summary>False when the clipboard would not take it (no video subsystem, say).</summary>
    public static bool CopyPng(ReadOnlySpan<byte> png)
    {
        var bytes = Marshal.AllocHGlobal(png.Length);
        png.CopyTo(new Span<byte>((void*)bytes, png.Length));
        Held[bytes] = (nuint)png.Length;
        if (SDL_SetClipboardData(&Provide, &Release, bytes, [PngType]))
            return true;
        // Clearing runs the cleanup of whatever SDL kept; a copy it never took is freed here.
        SDL_ClearClipboardData();
        Free(bytes);
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static IntPtr Provide(IntPtr userdata, byte* mimeType, nuint* size)
    {
        if (!Held.TryGetValue(userdata, out var length))
        {
            *size = 0;
            return IntPtr.Zero;
        }
        *size = length;
        return userdata;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Release(IntPtr userdata) => Free(userdata);

    private static void Free(IntPtr bytes)
    {
        if (Held.Remove(bytes))
            Marshal.FreeHGlobal(bytes);
    }
}

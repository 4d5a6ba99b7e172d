using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Client.Desktop.Platform.Pictures;

/// <summary>How a system file dialog ended: not shown at all, or shown and closed with a file or without one.</summary>
public sealed record DialogOutcome(bool Shown, string? Path)
{
    public static readonly DialogOutcome NotShown = new(false, null);
}

/// <summary>
/// SDL's open-file dialog for one picture. It needs zenity or an XDG desktop portal; without either SDL reports a
/// failure, which ends as <see cref="DialogOutcome.NotShown"/> (the reason goes to the log).
/// </summary>
public static unsafe class SdlOpenFileDialog
{
    private const string Patterns = "jpg;jpeg;png";

    public static Task<DialogOutcome> ShowImages(string title, Action<string> log)
    {
        var done = new Pending(new TaskCompletionSource<DialogOutcome>(TaskCreationOptions.RunContinuationsAsynchronously), log);
        var handle = GCHandle.Alloc(done);
        var name = Marshal.StringToCoTaskMemUTF8(title);
        var pattern = Marshal.StringToCoTaskMemUTF8(Patterns);
        try
        {
            var filter = new SDL_DialogFileFilter { name = (byte*)name, pattern = (byte*)pattern };
            SDL_ShowOpenFileDialog(&Callback, GCHandle.ToIntPtr(handle), null, &filter, 1, (byte*)null, false);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            handle.Free();
            log("no file dialog: " + e.Message);
            return Task.FromResult(DialogOutcome.NotShown);
        }
        finally
        {
            // SDL copies the filter and the default location before it returns.
            Marshal.FreeCoTaskMem(name);
            Marshal.FreeCoTaskMem(pattern);
        }
        return done.Result.Task;
    }

    private sealed record Pending(TaskCompletionSource<DialogOutcome> Result, Action<string> Log);

    // May run on another thread; it runs exactly once per dialog.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Callback(IntPtr userdata, byte** files, int filter)
    {
        var handle = GCHandle.FromIntPtr(userdata);
        var pending = (Pending)handle.Target!;
        handle.Free();
        if (files == null)
        {
            pending.Log("file dialog not available: " + SDL_GetError());
            pending.Result.TrySetResult(DialogOutcome.NotShown);
            return;
        }
        pending.Result.TrySetResult(new DialogOutcome(true, files[0] == null ? null : Marshal.PtrToStringUTF8((IntPtr)files[0])));
    }
}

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
        // The filter's texts must stay valid until the dialog answers; the callback frees them.
        var name = Marshal.StringToCoTaskMemUTF8("Images");
        var pattern = Marshal.StringToCoTaskMemUTF8(Patterns);
        var filter = (SDL_DialogFileFilter*)NativeMemory.Alloc((nuint)sizeof(SDL_DialogFileFilter));
        *filter = new SDL_DialogFileFilter { name = (byte*)name, pattern = (byte*)pattern };
        var pending = new Pending(new TaskCompletionSource<DialogOutcome>(TaskCreationOptions.RunContinuationsAsynchronously), log, name, pattern, (IntPtr)filter);
        var handle = GCHandle.Alloc(pending);
        try
        {
            var props = SDL_CreateProperties();
            SDL_SetStringProperty(props, SDL_PROP_FILE_DIALOG_TITLE_STRING, title);
            SDL_SetPointerProperty(props, SDL_PROP_FILE_DIALOG_FILTERS_POINTER, (IntPtr)filter);
            SDL_SetNumberProperty(props, SDL_PROP_FILE_DIALOG_NFILTERS_NUMBER, 1);
            SDL_ShowFileDialogWithProperties(SDL_FileDialogType.SDL_FILEDIALOG_OPENFILE, &Callback, GCHandle.ToIntPtr(handle), props);
            SDL_DestroyProperties(props);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            handle.Free();
            pending.Free();
            log("no file dialog: " + e.Message);
            return Task.FromResult(DialogOutcome.NotShown);
        }
        return pending.Result.Task;
    }

    private sealed record Pending(TaskCompletionSource<DialogOutcome> Result, Action<string> Log, IntPtr Name, IntPtr Pattern, IntPtr Filter)
    {
        public void Free()
        {
            Marshal.FreeCoTaskMem(Name);
            Marshal.FreeCoTaskMem(Pattern);
            NativeMemory.Free((void*)Filter);
        }
    }

    // May run on another thread; it runs exactly once per dialog.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Callback(IntPtr userdata, byte** files, int filter)
    {
        var handle = GCHandle.FromIntPtr(userdata);
        var pending = (Pending)handle.Target!;
        handle.Free();
        pending.Free();
        if (files == null)
        {
            pending.Log("file dialog not available: " + SDL_GetError());
            pending.Result.TrySetResult(DialogOutcome.NotShown);
            return;
        }
        pending.Result.TrySetResult(new DialogOutcome(true, files[0] == null ? null : Marshal.PtrToStringUTF8((IntPtr)files[0])));
    }
}

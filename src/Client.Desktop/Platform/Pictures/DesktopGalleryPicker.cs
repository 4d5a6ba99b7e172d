using Client.Platform;
using Toolkit;

namespace Client.Desktop.Platform.Pictures;

/// <summary>
/// The gallery picker on the desktop: the system's open-file dialog filtered to images, or, where the system has
/// none, <see cref="InApp"/> (a picker drawn in the window), started by <see cref="Pump"/> on the frame thread. An
/// answer handed in from outside (<see cref="Answer"/>, used by UI automation) ends the open pick, or the next one.
/// </summary>
public sealed class DesktopGalleryPicker(Func<string, Task<DialogOutcome>> systemDialog, Action<string> log) : IGalleryPicker
{
    public const string Permission = "Granted";

    private readonly object _gate = new();
    private readonly Queue<string?> _answers = new();
    private Pick? _open;
    private Pick? _wantsInApp;

    private sealed class Pick(string title)
    {
        public string Title { get; } = title;
        public TaskCompletionSource<string?> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public CancellationTokenSource Close { get; } = new();
    }

    /// <summary>Shows the in-app picker; its task ends with the chosen path, or null when cancelled or closed.</summary>
    public Func<CancellationToken, Task<string?>>? InApp { get; set; }

    public bool IsBusy
    {
        get { lock (_gate) return _open is not null; }
    }

    public PickRequest PickImage(string title, string typeFilter)
    {
        Pick pick;
        lock (_gate)
        {
            if (_open is not null)
                return new PickRequest(Permission, Task.FromResult<string?>(null));
            pick = _open = new Pick(title);
            if (_answers.TryDequeue(out var given))
            {
                Finish(pick, given);
                return new PickRequest(Permission, pick.Result.Task);
            }
        }
        _ = ShowSystemDialog(pick);
        return new PickRequest(Permission, pick.Result.Task);
    }

    /// <summary>Answers the open pick with <paramref name="path"/> (null cancels it), or the next one if none is open.</summary>
    /// <returns>True when a pick that was open took the answer.</returns>
    public bool Answer(string? path)
    {
        lock (_gate)
        {
            if (_open is { } pick)
            {
                Finish(pick, path);
                return true;
            }
            _answers.Enqueue(path);
            return false;
        }
    }

    /// <summary>On the frame thread, once per frame: opens the in-app picker for a pick the system could not show.</summary>
    public void Pump()
    {
        Pick? pick;
        lock (_gate)
        {
            pick = _wantsInApp;
            _wantsInApp = null;
        }
        if (pick is null || pick.Result.Task.IsCompleted)
            return;
        if (InApp is not { } show)
        {
            log("no picture picker available");
            Finish(pick, null);
            return;
        }
        _ = show(pick.Close.Token).ContinueWith(t => Finish(pick, t.IsCompletedSuccessfully ? t.Result : null), TaskScheduler.Default);
    }

    // Off the frame thread: decoding a camera photo takes longer than a frame.
    public Task<RgbaImage?> LoadImage(string path, int maxSize) => Task.Run(() => SkiaImageService.LoadFile(path, maxSize, log));

    private async Task ShowSystemDialog(Pick pick)
    {
        DialogOutcome outcome;
        try
        {
            outcome = await systemDialog(pick.Title);
        }
        catch (Exception e)
        {
            log("file dialog failed: " + e.Message);
            outcome = DialogOutcome.NotShown;
        }
        if (outcome.Shown)
        {
            Finish(pick, outcome.Path);
            return;
        }
        lock (_gate)
            if (_open == pick)
                _wantsInApp = pick;
    }

    // The first answer ends the pick and closes whatever still shows it; later ones (a dialog closing after
    // automation answered) are dropped.
    private void Finish(Pick pick, string? path)
    {
        lock (_gate)
        {
            if (_open == pick)
                _open = null;
            if (!pick.Result.TrySetResult(path))
                return;
        }
        pick.Close.Cancel();
    }
}

using Client.Platform;
using SkiaSharp;
using Toolkit;

namespace Client.Desktop.Platform.Pictures;

/// <summary>
/// The gallery picker on the desktop: the system's open-file dialog filtered to images. An answer handed in from
/// outside (<see cref="Answer"/>, used by UI automation) takes the place of the dialog for the next pick, or ends
/// the pick that is open.
/// </summary>
public sealed class DesktopGalleryPicker(Func<string, Task<string?>> showDialog, Action<string> log) : IGalleryPicker
{
    public const string Permission = "Granted";

    private readonly object _gate = new();
    private readonly Queue<string?> _answers = new();
    private TaskCompletionSource<string?>? _open;

    public bool IsBusy
    {
        get { lock (_gate) return _open is not null; }
    }

    public PickRequest PickImage(string title, string typeFilter)
    {
        TaskCompletionSource<string?> pick;
        lock (_gate)
        {
            if (_open is not null)
                return new PickRequest(Permission, Task.FromResult<string?>(null));
            pick = _open = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (_answers.TryDequeue(out var given))
            {
                Finish(pick, given);
                return new PickRequest(Permission, pick.Task);
            }
        }
        _ = ShowDialog(pick, title);
        return new PickRequest(Permission, pick.Task);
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

    public RgbaImage? LoadImage(string path, int maxSize)
    {
        try
        {
            using var codec = SKCodec.Create(path);
            return codec is null ? null : SkiaImageService.DecodeScaled(codec, maxSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log($"{path}: {e.Message}");
            return null;
        }
    }

    private async Task ShowDialog(TaskCompletionSource<string?> pick, string title)
    {
        string? path;
        try
        {
            path = await showDialog(title);
        }
        catch (Exception e)
        {
            log("file dialog failed: " + e.Message);
            path = null;
        }
        lock (_gate)
            Finish(pick, path);
    }

    // Called under the lock: the first answer ends the pick, later ones (a dialog closing after automation answered) are dropped.
    private void Finish(TaskCompletionSource<string?> pick, string? path)
    {
        if (_open == pick)
            _open = null;
        pick.TrySetResult(path);
    }
}

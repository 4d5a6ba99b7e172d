using Client.Platform;

namespace Client.Desktop.Platform.Share;

/// <summary>
/// The desktop's stand-in for the phone's share sheet: the saved screenshot goes to the clipboard as an image, and a
/// short message over the screen says where the file is, with a button that opens its folder.
/// </summary>
/// <param name="copyPng">Puts PNG bytes on the clipboard; false when it would not take them.</param>
public sealed class DesktopShareSheet(WindowHooks window, Action<string> log, Func<byte[], bool>? copyPng = null) : IShareSheet
{
    private readonly Func<byte[], bool> _copyPng = copyPng ?? (png => SdlImageClipboard.CopyPng(png));

    public void Share(string path, byte[] png)
    {
        var copied = _copyPng(png);
        if (!copied)
            log("screenshot: the clipboard did not take the picture");
        window.ShowShareNotice?.Invoke(ShareNotice.SavedIn(Path.GetDirectoryName(path) ?? path, copied));
    }

    public void Failed(string reason) => window.ShowShareNotice?.Invoke(ShareNotice.Failure(reason));
}

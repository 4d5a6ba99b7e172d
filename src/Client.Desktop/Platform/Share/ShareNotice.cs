namespace Client.Desktop.Platform.Share;

/// <summary>What the screenshot message says: where the picture went, or why it did not.</summary>
/// <param name="Folder">The folder that holds the saved picture; null when nothing was saved.</param>
/// <param name="Copied">Whether the picture is also on the clipboard.</param>
/// <param name="Reason">Why the screenshot failed; null when it was saved.</param>
public sealed record ShareNotice(string? Folder, bool Copied, string? Reason)
{
    public bool Saved => Folder is not null;

    public static ShareNotice SavedIn(string folder, bool copied) => new(folder, copied, null);

    public static ShareNotice Failure(string reason) => new(null, false, reason);
}

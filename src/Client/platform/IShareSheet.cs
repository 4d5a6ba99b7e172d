namespace Client.Platform;

/// <summary>
/// Where a saved screenshot goes next: on a phone the system's share sheet; on the desktop the clipboard, with a short
/// message that says where the file is and opens its folder.
/// </summary>
public interface IShareSheet
{
    /// <summary>Hands over the screenshot saved at <paramref name="path"/>, whose PNG bytes are <paramref name="png"/>.</summary>
    void Share(string path, byte[] png);

    /// <summary>Says that the screenshot could not be taken or saved, and why.</summary>
    void Failed(string reason);
}

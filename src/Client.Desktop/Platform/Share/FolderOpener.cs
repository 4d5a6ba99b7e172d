using System.Diagnostics;

namespace Client.Desktop.Platform.Share;

/// <summary>Opens a folder of our own in the desktop's file manager with xdg-open: one argument, never through a shell.</summary>
public sealed class FolderOpener(Action<string> log, string opener = "xdg-open")
{
    public bool Open(string folder)
    {
        // A full path cannot be read as an option of the opener, and only an existing folder is handed over.
        if (!Path.IsPathFullyQualified(folder) || !Directory.Exists(folder))
        {
            log($"open folder: refused \"{folder}\" (not an existing folder)");
            return false;
        }
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(folder);
        try
        {
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log($"open folder: {opener} cannot be started: {e.Message}");
            return false;
        }
    }
}

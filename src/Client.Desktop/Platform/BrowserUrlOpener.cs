using System.Diagnostics;
using Client.Platform;

namespace Client.Desktop.Platform;

/// <summary>
/// Opens addresses with the desktop's opener (xdg-open). The address comes from the server, so only absolute http
/// and https addresses are passed on, as one argument and never through a shell.
/// </summary>
public sealed class BrowserUrlOpener(Action<string> log, string opener = "xdg-open") : IUrlOpener
{
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    public bool Open(string url)
    {
        if (!IsWebAddress(url))
        {
            log($"open address: refused \"{url}\" (not an http or https address)");
            return false;
        }
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(new Uri(url).AbsoluteUri);
        try
        {
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log($"open address: {opener} cannot be started: {ex.Message}");
            return false;
        }
    }
}

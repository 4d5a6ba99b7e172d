using Client.Desktop.Platform.Pictures;
using Client.Desktop.Platform.Share;
using Client.Platform;

namespace Client.Desktop.Platform;

/// <summary>Builds the desktop's platform services from the settings.</summary>
public static class DesktopPlatform
{
    /// <param name="window">Hooks into the window; may be filled in after this call. A new empty set when null.</param>
    public static ClientPlatform Create(ClientSettings settings, Action<string> log, WindowHooks? window = null) =>
        Create(settings, log, window, Environment.GetEnvironmentVariable);

    /// <param name="environment">The process environment, for the session bus and the user's folders.</param>
    public static ClientPlatform Create(ClientSettings settings, Action<string> log, WindowHooks? window, Func<string, string?> environment)
    {
        Directory.CreateDirectory(settings.DataFolder);
        var folders = ClientFolders.For(settings, environment);
        folders.MoveOldPreferences(log);
        window ??= new WindowHooks();
        var device = new WindowDeviceServices(window, log);
        // One pin for both of our servers: the local ones share their self-signed certificate.
        var pin = settings.TrustCertFile is { } file ? new CertificatePin(file, log) : null;
        return new ClientPlatform(
            settings,
            new SocketIoChannel(settings.ServerUrl, log, SocketIoChannel.DefaultReconnectDelayMax, pin),
            new JsonFilePreferences(folders.PreferencesFile, log),
            CredentialStores.Open(SessionBus(environment), settings.DataFolder, XdgFolders.Config(environment), log),
            new OsNetworkReachability(),
            device,
            device,
            new BrowserUrlOpener(log),
            device,
            AssemblyVersionInfo.Application,
            new SystemDeviceClock(),
            new DesktopDataDirectory(settings.DataFolder),
            new PinnedPictureHttp(pin),
            new SkiaImageService(),
            new DesktopGalleryPicker(title => SdlOpenFileDialog.ShowImages(title, log), log),
            new WindowScreenCapture(window),
            new DesktopShareSheet(window, log));
    }

    /// <summary>The session bus address: DBUS_SESSION_BUS_ADDRESS, else the user bus socket in XDG_RUNTIME_DIR; null when neither exists.</summary>
    public static string? SessionBus(Func<string, string?> environment)
    {
        if (environment("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 } address)
            return address;
        var socket = environment("XDG_RUNTIME_DIR") is { Length: > 0 } runtime ? Path.Combine(runtime, "bus") : null;
        return socket is not null && File.Exists(socket) ? "unix:path=" + socket : null;
    }
}

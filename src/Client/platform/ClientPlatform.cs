namespace Client.Platform;

/// <summary>Every platform service the client uses, built once at start-up and handed to the controller.</summary>
public sealed record ClientPlatform(
    ClientSettings Settings,
    IRealtimeChannel Channel,
    IPreferences Preferences,
    ICredentialStore Credentials,
    INetworkReachability Reachability,
    IVibration Vibration,
    IKeepAwake KeepAwake,
    IUrlOpener UrlOpener,
    IAppLifetime Lifetime,
    IVersionInfo VersionInfo,
    IDeviceClock Clock,
    IDataDirectory DataDirectory,
    IPictureHttp Http,
    IImageService Images,
    IGalleryPicker Gallery,
    IScreenCapture Screen,
    IShareSheet ShareSheet) : IDisposable
{
    /// <summary>Closes the services that hold resources (the channel's connection, pending preference writes).</summary>
    public void Dispose()
    {
        foreach (var service in new object[] { Channel, Preferences, Credentials, Reachability, Vibration, KeepAwake, UrlOpener, Lifetime, VersionInfo, Clock, DataDirectory, Http, Images, Gallery, Screen, ShareSheet })
            (service as IDisposable)?.Dispose();
    }
}

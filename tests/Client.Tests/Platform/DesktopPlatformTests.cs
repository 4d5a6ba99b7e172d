using Client.Desktop.Platform;
using Client.Platform;

namespace Client.Tests.Platform;

public sealed class DesktopPlatformTests
{
    [Fact]
    public void CreateWiresEveryServiceToTheSettingsAndTheWindowHooksSetLater()
    {
        using var dir = new TempFolder();
        // Started before the settings are built, since they carry its URL; Start returns once the
        // server is listening.
        using var peer = NodePeer.Start(NodePeer.FreePort());
        // Names no session bus, so the password is expected in the encrypted file and its key
        // under the config folder.
        var env = new Dictionary<string, string> { ["HOME"] = dir.Path, ["XDG_CONFIG_HOME"] = dir["config"] };
        var settings = new ClientSettings(peer.Url, ClientSettings.DefaultPicturesUrl, null, dir["data"]);
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var window = new WindowHooks();

        using var platform = DesktopPlatform.Create(settings, log.Enqueue, window, env.GetValueOrDefault);

        platform.Preferences.SetString("username", "7");
        platform.Credentials.Set("password", "p");
        platform.DataDirectory.CreateFolder("ads");
        Assert.True(File.Exists(dir["data/prefs.json"]));
        Assert.True(File.Exists(dir["data/credentials.bin"]));
        Assert.True(File.Exists(dir["config/quiz-client/credentials.key"]));
        Assert.True(Directory.Exists(dir["data/ads"]));
        Assert.Equal("1.0.0", platform.VersionInfo.Version);

        var calls = new List<string>();
        // Assigned after Create, so the services must look the hooks up when called; copies taken
        // at creation would miss these.
        window.ShakeScreen = () => calls.Add("shake");
        window.RumbleGamepads = () => calls.Add("rumble");
        window.SetScreenSaverEnabled = on => calls.Add("screensaver " + on);
        window.CloseWindow = () => calls.Add("close");
        platform.Vibration.Vibrate();
        platform.KeepAwake.SetKeepAwake(true);
        platform.Lifetime.Quit();
        // One Vibrate call triggers both shake and rumble, and keeping awake is the inverse of the
        // screen saver: SetKeepAwake(true) passes False.
        Assert.Equal(["shake", "rumble", "screensaver False", "close"], calls);

        var opened = false;
        platform.Channel.On(IRealtimeChannel.OpenEvent, _ => opened = true);
        var deadline = DateTime.UtcNow + NodePeer.Patience;
        // Connecting takes time, so the channel is pumped about every 10 ms until the handler has
        // run or Patience is used up.
        while (!opened && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
            platform.Channel.Pump();
        }
        Assert.True(opened, "the channel did not connect to the configured server");
    }

    /// <summary>
    /// A given address is returned unchanged. A runtime folder that does not exist yields null, not
    /// an address built from its path, and so does an environment with neither variable.
    /// </summary>
    [Theory]
    [InlineData("unix:path=/run/user/1/bus", null, "unix:path=/run/user/1/bus")]
    [InlineData(null, "/nonexistent-runtime", null)]
    [InlineData(null, null, null)]
    public void TheSessionBusComesFromTheEnvironment(string? address, string? runtime, string? expected)
    {
        var env = new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = address, ["XDG_RUNTIME_DIR"] = runtime };
        Assert.Equal(expected, DesktopPlatform.SessionBus(n => env.GetValueOrDefault(n)));
    }
}

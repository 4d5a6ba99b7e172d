using System.Reflection;
using Client.Platform;

namespace Client.Desktop.Platform;

/// <summary>Builds the desktop's platform services from the settings.</summary>
public static class DesktopPlatform
{
    public const string PreferencesFileName = "prefs.json";

    /// <param name="window">Hooks into the window; may be filled in after this call. A new empty set when null.</param>
    public static ClientPlatform Create(ClientSettings settings, Action<string> log, WindowHooks? window = null)
    {
        Directory.CreateDirectory(settings.DataFolder);
        var device = new WindowDeviceServices(window ?? new WindowHooks(), log);
        return new ClientPlatform(
            settings,
            new SocketIoChannel(settings.ServerUrl, log),
            new JsonFilePreferences(Path.Combine(settings.DataFolder, PreferencesFileName), log),
            CredentialStores.Open(settings.DataFolder, ConfigFolder(Environment.GetEnvironmentVariable), log),
            new OsNetworkReachability(),
            device,
            device,
            new BrowserUrlOpener(log),
            device,
            new AssemblyVersionInfo(Assembly.GetEntryAssembly() ?? typeof(DesktopPlatform).Assembly),
            new SystemDeviceClock(),
            new DesktopDataDirectory(settings.DataFolder));
    }

    /// <summary>$XDG_CONFIG_HOME/quiz-client, or ~/.config/quiz-client: where the fallback store's key lives, apart from the data.</summary>
    public static string ConfigFolder(Func<string, string?> environment)
    {
        var xdg = environment("XDG_CONFIG_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(environment("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, ClientSettings.AppFolderName);
    }
}

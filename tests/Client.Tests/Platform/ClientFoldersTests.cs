using Client.Desktop.Platform;
using Client.Platform;

namespace Client.Tests.Platform;

public sealed class ClientFoldersTests
{
    private readonly List<string> _log = [];

    private static ClientSettings WithData(string data) => new(ClientSettings.DefaultServerUrl, ClientSettings.DefaultPicturesUrl, null, data);

    [Theory]
    // The data folder in its XDG place: preferences and log in theirs.
    [InlineData("/home/u/.local/share/quiz-client", "/home/u/.config/quiz-client", "/home/u/.local/state/quiz-client")]
    // A data folder given on its own keeps everything together.
    [InlineData("/tmp/profile", "/tmp/profile", "/tmp/profile")]
    [InlineData("/home/u/.local/share/other", "/home/u/.local/share/other", "/home/u/.local/share/other")]
    public void PreferencesAndLogFollowTheDataFolder(string data, string config, string state)
    {
        var env = new Dictionary<string, string> { ["HOME"] = "/home/u" };
        Assert.Equal(new ClientFolders(data, config, state), ClientFolders.For(WithData(data), env.GetValueOrDefault));
    }

    [Fact]
    public void AnOlderClientsPreferencesMoveOnceAndNeverOverNewerOnes()
    {
        using var dir = new TempFolder();
        var folders = new ClientFolders(dir["data"], dir["config"], dir["state"]);
        dir.Write("data/prefs.json", """{"username":"7"}""");

        folders.MoveOldPreferences(_log.Add);
        Assert.False(File.Exists(dir["data/prefs.json"]));
        Assert.Equal("7", new JsonFilePreferences(folders.PreferencesFile, _log.Add).GetString("username"));
        Assert.Contains(_log, l => l.StartsWith("preferences: moved ", StringComparison.Ordinal));

        // A stale copy put back later (an older client run again) is left where it is.
        dir.Write("data/prefs.json", """{"username":"old"}""");
        folders.MoveOldPreferences(_log.Add);
        Assert.Equal("7", new JsonFilePreferences(folders.PreferencesFile, _log.Add).GetString("username"));
        Assert.True(File.Exists(dir["data/prefs.json"]));
    }

    [Fact]
    public void ThePlatformKeepsPreferencesInTheConfigurationFolderForTheXdgDataFolder()
    {
        using var dir = new TempFolder();
        var env = new Dictionary<string, string> { ["HOME"] = dir.Path, ["XDG_CONFIG_HOME"] = dir["config"], ["DBUS_SESSION_BUS_ADDRESS"] = "" };
        var data = XdgFolders.Data(env.GetValueOrDefault);
        dir.Write(".local/share/quiz-client/prefs.json", """{"Music":3}""");

        using var platform = DesktopPlatform.Create(WithData(data), _log.Add, null, env.GetValueOrDefault);

        Assert.Equal(3, platform.Preferences.GetInt("Music"));
        platform.Preferences.SetString("username", "7");
        Assert.Contains("\"username\"", File.ReadAllText(dir["config/quiz-client/prefs.json"]));
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")));
    }
}

using Client.Platform;

namespace Client.Desktop.Platform;

/// <summary>
/// Where the client keeps its files. With the data folder in its XDG place, the preferences go to the configuration
/// folder and the log to the state folder, as a desktop program's do; a data folder given by --data or QUIZ_DATA
/// keeps everything together, so a second profile (a test, a demo) never touches the user's own.
/// </summary>
public sealed record ClientFolders(string Data, string Config, string State)
{
    public const string PreferencesFileName = "prefs.json";

    public string PreferencesFile => Path.Combine(Config, PreferencesFileName);

    public static ClientFolders For(ClientSettings settings, Func<string, string?> environment) =>
        settings.DataFolder == XdgFolders.Data(environment)
            ? new ClientFolders(settings.DataFolder, XdgFolders.Config(environment), XdgFolders.State(environment))
            : new ClientFolders(settings.DataFolder, settings.DataFolder, settings.DataFolder);

    /// <summary>Moves the preferences an older client kept in the data folder to their place, once: never over a
    /// preferences file already there.</summary>
    public void MoveOldPreferences(Action<string> log)
    {
        var old = Path.Combine(Data, PreferencesFileName);
        if (old == PreferencesFile || !File.Exists(old) || File.Exists(PreferencesFile))
            return;
        try
        {
            Directory.CreateDirectory(Config);
            File.Move(old, PreferencesFile);
            log($"preferences: moved {old} to {PreferencesFile}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"preferences: cannot move {old} to {PreferencesFile} ({e.Message}); starting from defaults");
        }
    }
}

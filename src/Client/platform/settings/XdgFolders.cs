namespace Client.Platform;

/// <summary>The user's per-application folders after the XDG base directory rules (a relative XDG_* value is ignored).</summary>
public static class XdgFolders
{
    /// <summary>$XDG_DATA_HOME/quiz-client, or ~/.local/share/quiz-client.</summary>
    public static string Data(Func<string, string?> environment) => Resolve(environment, "XDG_DATA_HOME", Path.Combine(".local", "share"));

    /// <summary>$XDG_CONFIG_HOME/quiz-client, or ~/.config/quiz-client.</summary>
    public static string Config(Func<string, string?> environment) => Resolve(environment, "XDG_CONFIG_HOME", ".config");

    /// <summary>$XDG_STATE_HOME/quiz-client, or ~/.local/state/quiz-client.</summary>
    public static string State(Func<string, string?> environment) => Resolve(environment, "XDG_STATE_HOME", Path.Combine(".local", "state"));

    private static string Resolve(Func<string, string?> environment, string variable, string underHome)
    {
        var xdg = environment(variable);
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(environment("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), underHome);
        return Path.Combine(root, ClientSettings.AppFolderName);
    }
}

/*
 * Resolves the client's server address, picture address, pinned certificate and data folder into
 * one ClientSettings. Load gathers the real inputs and hands them to Read, which touches neither
 * the settings file nor the process environment itself. Read merges the layers into one
 * dictionary, lowest priority first, then checks and converts only the values that won. Bad input
 * ends in a SettingsException; a setting absent from all layers falls back to its default, or to
 * null for the certificate.
 */
using System.Text.Json;

namespace Client.Platform;

/// <summary>
/// Reads <see cref="ClientSettings"/> from three layers, later ones winning: the settings file "settings.json" beside
/// the executable, the environment (QUIZ_SERVER, QUIZ_PICTURES, QUIZ_TRUST_CERT, QUIZ_DATA), the command line
/// (--server URL, --pictures URL, --trust-cert FILE, --data DIR). Unknown command-line words are left to others.
/// </summary>
public static class ClientSettingsReader
{
    public const string FileName = "settings.json";

    /// <summary>
    /// One setting's name in each layer; the static instances below also serve as dictionary keys
    /// in Read.
    /// </summary>
    private sealed record Key(string FileMember, string Environment, string Option);

    private static readonly Key Server = new("server", "QUIZ_SERVER", "--server");
    private static readonly Key Pictures = new("pictures", "QUIZ_PICTURES", "--pictures");
    private static readonly Key TrustCert = new("trustCert", "QUIZ_TRUST_CERT", "--trust-cert");
    private static readonly Key Data = new("data", "QUIZ_DATA", "--data");
    /// <summary>
    /// ReadFile, ReadArgs and the environment loop all search this array, so a setting left out of
    /// it would never be read.
    /// </summary>
    private static readonly Key[] Keys = [Server, Pictures, TrustCert, Data];

    /// <summary>Reads the real settings file, environment and the given command line.</summary>
    public static ClientSettings Load(IReadOnlyList<string> args)
    {
        var file = Path.Combine(AppContext.BaseDirectory, FileName);
        var fileText = File.Exists(file) ? File.ReadAllText(file) : null;
        return Read(args, Environment.GetEnvironmentVariable, fileText, XdgFolders.Data(Environment.GetEnvironmentVariable));
    }

    /// <summary>Resolves the settings from the given layers. <paramref name="fileText"/> is the settings file's text, or null when there is none.</summary>
    public static ClientSettings Read(IReadOnlyList<string> args, Func<string, string?> environment, string? fileText, string defaultDataFolder)
    {
        // The source travels with the value so that an error names the layer that supplied it.
        var values = new Dictionary<Key, (string Value, string Source)>();
        foreach (var (key, value) in ReadFile(fileText))
            values[key] = (value, $"{FileName} member \"{key.FileMember}\"");
        foreach (var key in Keys)
        {
            var value = environment(key.Environment);
            // An empty variable counts as unset and keeps the file's value; one holding only
            // spaces gets through and is refused below.
            if (!string.IsNullOrEmpty(value))
                values[key] = (value, key.Environment);
        }
        foreach (var (key, value) in ReadArgs(args))
            values[key] = (value, key.Option);
        // Checked after merging, so an empty text in the file does no harm when a later layer
        // replaces it.
        foreach (var (value, source) in values.Values)
            if (string.IsNullOrWhiteSpace(value))
                throw new SettingsException($"{source} is empty");

        var server = values.TryGetValue(Server, out var s) ? ParseUrl(s.Value, s.Source) : ClientSettings.DefaultServerUrl;
        var pictures = values.TryGetValue(Pictures, out var p) ? WithTrailingSlash(ParseUrl(p.Value, p.Source)) : ClientSettings.DefaultPicturesUrl;
        // A relative path is resolved against the current directory, not the executable's folder.
        var trust = values.TryGetValue(TrustCert, out var t) ? Path.GetFullPath(t.Value) : null;
        var data = values.TryGetValue(Data, out var d) ? Path.GetFullPath(d.Value) : defaultDataFolder;
        return new ClientSettings(server, pictures, trust, data);
    }

    private static IEnumerable<(Key, string)> ReadFile(string? fileText)
    {
        if (fileText is null)
            yield break;
        // Declared outside the try because C# forbids yield return inside a try block that has a
        // catch.
        JsonElement root;
        try
        {
            root = JsonDocument.Parse(fileText).RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new SettingsException($"{FileName} is not valid JSON: {e.Message}");
        }
        if (root.ValueKind != JsonValueKind.Object)
            throw new SettingsException($"{FileName} must hold a JSON object");
        foreach (var key in Keys)
        {
            // A JSON null counts as absent, so the setting falls through to the other layers.
            if (!root.TryGetProperty(key.FileMember, out var member) || member.ValueKind == JsonValueKind.Null)
                continue;
            if (member.ValueKind != JsonValueKind.String)
                throw new SettingsException($"{FileName} member \"{key.FileMember}\" must be a text");
            yield return (key, member.GetString()!);
        }
    }

    private static IEnumerable<(Key, string)> ReadArgs(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var key = Array.Find(Keys, k => k.Option == args[i]);
            if (key is null)
                continue;
            // A following word that starts with "--" is taken as the next option: "--server --data
            // x" fails instead of using "--data" as the address.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new SettingsException($"{key.Option} needs a value");
            // Stepping over the value keeps it from being examined as an option; when an option is
            // repeated, the last one wins in Read.
            yield return (key, args[++i]);
        }
    }

    private static Uri ParseUrl(string text, string source)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
            throw new SettingsException($"{source}: \"{text}\" is not an http or https address");
        return uri;
    }

    private static Uri WithTrailingSlash(Uri uri) =>
        uri.AbsolutePath.EndsWith('/') ? uri : new UriBuilder(uri) { Path = uri.AbsolutePath + "/" }.Uri;
}

using Client.Platform;

namespace Client.Tests.Platform;

public sealed class ClientSettingsReaderTests
{
    private const string DefaultData = "/home/u/.local/share/quiz-client";

    /// <summary>
    /// Stands a dictionary in for the environment; a missing name, or no dictionary at all, reads
    /// as null, which means not set.
    /// </summary>
    private static ClientSettings Read(string? file, Dictionary<string, string>? env, params string[] args) =>
        ClientSettingsReader.Read(args, name => env?.GetValueOrDefault(name), file, DefaultData);

    /// <summary>
    /// Rows add one stronger source at a time, and the host and port in each address tell which
    /// source won. An empty variable counts as not set, and arguments the reader does not know,
    /// such as extra, are passed over without swallowing the option after them.
    /// </summary>
    public static TheoryData<string?, Dictionary<string, string>?, string[], string> ServerPrecedence => new()
    {
        { null, null, [], "http://127.0.0.1:3000/" },
        { """{"server":"http://file:1"}""", null, [], "http://file:1/" },
        { """{"server":"http://file:1"}""", new() { ["QUIZ_SERVER"] = "http://env:2" }, [], "http://env:2/" },
        { """{"server":"http://file:1"}""", new() { ["QUIZ_SERVER"] = "http://env:2" }, ["--server", "https://cli:3"], "https://cli:3/" },
        { null, null, ["--server", "https://cli:3"], "https://cli:3/" },
        { null, new() { ["QUIZ_SERVER"] = "" }, [], "http://127.0.0.1:3000/" },
        { null, null, ["--automation", "--server", "http://a:4", "extra"], "http://a:4/" },
    };

    [Theory]
    [MemberData(nameof(ServerPrecedence))]
    public void CommandLineBeatsEnvironmentBeatsFileBeatsDefault(string? file, Dictionary<string, string>? env, string[] args, string expected) =>
        Assert.Equal(expected, Read(file, env, args).ServerUrl.AbsoluteUri);

    /// <summary>
    /// Sources are merged setting by setting, not as a whole: the environment and the arguments
    /// below leave out the server, so it must still come from the file each time.
    /// </summary>
    [Fact]
    public void EachSettingHasItsOwnFileMemberVariableAndOption()
    {
        const string file = """{"server":"http://f:1","pictures":"https://f:2/p/","trustCert":"/f/cert.pem","data":"/f/data"}""";
        var fromFile = Read(file, null);
        Assert.Equal(new ClientSettings(new Uri("http://f:1"), new Uri("https://f:2/p/"), "/f/cert.pem", "/f/data"), fromFile);

        var env = new Dictionary<string, string> { ["QUIZ_PICTURES"] = "https://e:2/", ["QUIZ_TRUST_CERT"] = "/e/cert.pem", ["QUIZ_DATA"] = "/e/data" };
        var fromEnv = Read(file, env);
        Assert.Equal(new ClientSettings(new Uri("http://f:1"), new Uri("https://e:2/"), "/e/cert.pem", "/e/data"), fromEnv);

        var fromArgs = Read(file, env, "--pictures", "https://c:2/", "--trust-cert", "/c/cert.pem", "--data", "/c/data");
        Assert.Equal(new ClientSettings(new Uri("http://f:1"), new Uri("https://c:2/"), "/c/cert.pem", "/c/data"), fromArgs);
    }

    [Fact]
    public void DefaultsApplyWithNothingSet()
    {
        var settings = Read(null, null);
        Assert.Equal(new ClientSettings(new Uri("http://127.0.0.1:3000"), new Uri("https://127.0.0.1:2022/"), null, DefaultData), settings);
    }

    /// <summary>
    /// The slash matters when names are resolved against the address: by the URI rules, t/1.png
    /// against /media replaces media, while against /media/ it goes below it.
    /// </summary>
    [Theory]
    [InlineData("https://pics:2022", "https://pics:2022/")]
    [InlineData("https://pics:2022/media", "https://pics:2022/media/")]
    [InlineData("https://pics:2022/media/", "https://pics:2022/media/")]
    public void PicturesAddressAlwaysEndsInASlash(string given, string expected) =>
        Assert.Equal(expected, Read(null, null, "--pictures", given).PicturesUrl.AbsoluteUri);

    [Theory]
    [InlineData("--server", "not a url", "--server")]
    [InlineData("--server", "ftp://host/", "--server")]
    [InlineData("--server", "/relative/path", "--server")]
    [InlineData("--pictures", "http//missing-colon", "--pictures")]
    public void AMalformedAddressIsAClearErrorNamingItsSource(string option, string value, string named)
    {
        var error = Assert.Throws<SettingsException>(() => Read(null, null, option, value));
        Assert.Contains(named, error.Message);
        Assert.Contains(value, error.Message);
    }

    /// <summary>
    /// The rows are, in order, a bad address, a number where text is needed, JSON that breaks off,
    /// and valid JSON whose root is an array.
    /// </summary>
    [Theory]
    [InlineData("""{"server":"nope"}""", "settings.json member \"server\"")]
    [InlineData("""{"server":5}""", "\"server\" must be a text")]
    [InlineData("""{"server":""", "not valid JSON")]
    [InlineData("""["http://x"]""", "JSON object")]
    public void AFaultySettingsFileIsAClearError(string file, string named) =>
        Assert.Contains(named, Assert.Throws<SettingsException>(() => Read(file, null)).Message);

    [Fact]
    public void AMalformedEnvironmentAddressNamesTheVariable() =>
        Assert.Contains("QUIZ_PICTURES", Assert.Throws<SettingsException>(() => Read(null, new() { ["QUIZ_PICTURES"] = "::" })).Message);

    /// <summary>
    /// In the second row an option follows --data directly. It must not be taken as the value, or
    /// the data folder would be called --server.
    /// </summary>
    [Theory]
    [InlineData("--server")]
    [InlineData("--data", "--server", "http://x")]
    public void AnOptionWithoutItsValueIsAnError(params string[] args) =>
        Assert.Contains("needs a value", Assert.Throws<SettingsException>(() => Read(null, null, args)).Message);

    [Theory]
    [InlineData("XDG_DATA_HOME", "/x/data", "/x/data/quiz-client", "/home/u/.config/quiz-client", "/home/u/.local/state/quiz-client")]
    [InlineData("XDG_DATA_HOME", "relative/data", "/home/u/.local/share/quiz-client", "/home/u/.config/quiz-client", "/home/u/.local/state/quiz-client")]
    [InlineData("XDG_CONFIG_HOME", "/x/config", "/home/u/.local/share/quiz-client", "/x/config/quiz-client", "/home/u/.local/state/quiz-client")]
    [InlineData("XDG_STATE_HOME", "/x/state", "/home/u/.local/share/quiz-client", "/home/u/.config/quiz-client", "/x/state/quiz-client")]
    [InlineData("XDG_STATE_HOME", "state", "/home/u/.local/share/quiz-client", "/home/u/.config/quiz-client", "/home/u/.local/state/quiz-client")]
    [InlineData("UNRELATED", "/x", "/home/u/.local/share/quiz-client", "/home/u/.config/quiz-client", "/home/u/.local/state/quiz-client")]
    public void UserFoldersFollowXdg(string variable, string value, string data, string config, string state)
    {
        var env = new Dictionary<string, string> { [variable] = value, ["HOME"] = "/home/u" };
        Assert.Equal(data, XdgFolders.Data(env.GetValueOrDefault));
        Assert.Equal(config, XdgFolders.Config(env.GetValueOrDefault));
        Assert.Equal(state, XdgFolders.State(env.GetValueOrDefault));
    }
}

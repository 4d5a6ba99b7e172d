using Server.Hosting;

namespace Server.Tests.Hosting;

public sealed class ServerSettingsTests
{
    /// <summary>
    /// Empty, so that a result can only come from the arguments or the defaults.
    /// </summary>
    private static readonly Dictionary<string, string> NoEnvironment = new();

    [Theory]
    [InlineData("http://127.0.0.1:3001")]
    [InlineData("http://127.0.0.2:3001")]
    [InlineData("http://localhost:3001")]
    [InlineData("http://[::1]:3001")]
    public void The_operator_api_may_listen_on_loopback(string address) =>
        Assert.True(System.Net.IPAddress.IsLoopback(ServerSettings.Parse(["--admin-listen", address], NoEnvironment).Admin.Address));

    /// <summary>
    /// Covers both wildcard addresses, IPv4 and IPv6, as well as an ordinary private network
    /// address.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:3001")]
    [InlineData("http://[::]:3001")]
    [InlineData("http://192.168.1.5:3001")]
    public void The_operator_api_refuses_any_other_address(string address)
    {
        var e = Assert.Throws<SettingsException>(() => ServerSettings.Parse(["--admin-listen", address], NoEnvironment));
        Assert.Contains("loopback", e.Message);
    }

    [Theory]
    [InlineData("http://0.0.0.0:3000", false, false)]
    [InlineData("http://[::]:3000", false, false)]
    [InlineData("http://192.168.1.5:3000", false, false)]
    [InlineData("http://0.0.0.0:3000", true, true)]
    [InlineData("https://0.0.0.0:3000", false, true)]
    [InlineData("http://127.0.0.1:3000", false, true)]
    [InlineData("http://[::1]:3000", false, true)]
    public void Plain_http_on_an_address_other_hosts_reach_needs_allow_plaintext(string address, bool allow, bool starts)
    {
        string[] args = allow ? ["--listen", address, "--allow-plaintext"] : ["--listen", address];
        if (starts)
        {
            Assert.Equal(allow, ServerSettings.Parse(args, NoEnvironment).AllowPlaintext);
            return;
        }
        var e = Assert.Throws<SettingsException>(() => ServerSettings.Parse(args, NoEnvironment));
        Assert.StartsWith("--listen: ", e.Message);
        Assert.Contains("passwords cross in the clear", e.Message);
        Assert.Contains("--allow-plaintext", e.Message);
    }

    [Theory]
    [InlineData(new[] { "--nonsense" }, "unknown option")]
    [InlineData(new[] { "--data" }, "needs a value")]
    [InlineData(new[] { "--listen", "127.0.0.1:3000" }, "--listen")]
    [InlineData(new[] { "--listen", "ws://127.0.0.1:3000" }, "--listen")]
    [InlineData(new[] { "--pictures-listen", "http://127.0.0.1:2022" }, "--pictures-listen")]
    [InlineData(new[] { "--listen", "http://quiz.example:3000" }, "not an IP address")]
    [InlineData(new[] { "--format", "X" }, "--format")]
    [InlineData(new[] { "--pictures-cert", "c.pem" }, "go together")]
    [InlineData(new[] { "--smtp-from", "a@b" }, "--smtp-host")]
    [InlineData(new[] { "--ads-version", "many" }, "whole number")]
    [InlineData(new[] { "--pbkdf2-iterations", "1000" }, "at least")]
    [InlineData(new[] { "--ping-interval", "0" }, "--ping-interval: seconds")]
    [InlineData(new[] { "--ping-timeout", "soon" }, "not a number")]
    [InlineData(new[] { "--join-deadline", "7200" }, "--join-deadline: seconds")]
    [InlineData(new[] { "--socket-path", "/socket.io" }, "--socket-path")]
    [InlineData(new[] { "--socket-path", "socket.io/" }, "--socket-path")]
    [InlineData(new[] { "--max-message", "100" }, "--max-message: bytes")]
    [InlineData(new[] { "--postgres", "Username=quiz;Password=hidden" }, "--postgres: the connection string names no Host")]
    [InlineData(new[] { "--postgres", "Host=h;Nonsense=hidden" }, "--postgres: not a connection string")]
    [InlineData(new[] { "--postgres-file", "/nonexistent/postgres.conn" }, "--postgres-file /nonexistent/postgres.conn: ")]
    [InlineData(new[] { "--redis", "password=hidden" }, "--redis: the configuration names no host")]
    [InlineData(new[] { "--redis", "127.0.0.1:6379,nonsense=hidden" }, "--redis: not a Redis configuration")]
    [InlineData(new[] { "--redis-file", "/nonexistent/redis.conf" }, "--redis-file /nonexistent/redis.conf: ")]
    [InlineData(new[] { "--proxy", "10.0.0.2,haproxy.example" }, "--proxy: IP addresses separated by commas, got \"haproxy.example\"")]
    [InlineData(new[] { "--proxy", "," }, "--proxy: at least one IP address")]
    [InlineData(new[] { "--operator-token-file", "/nonexistent/token" }, "--operator-token-file /nonexistent/token: ")]
    public void Bad_settings_are_refused_with_a_message_naming_the_problem(string[] args, string message) =>
        Assert.Contains(message, Assert.Throws<SettingsException>(() => ServerSettings.Parse(args, NoEnvironment)).Message);

    [Fact]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_defaults()
    {
        var environment = new Dictionary<string, string>
        {
            ["QUIZ_LISTEN"] = "http://127.0.0.1:4000",
            ["QUIZ_FORMAT"] = "T",
            ["QUIZ_SMTP_HOST"] = "mail.example",
            ["QUIZ_SMTP_PASSWORD"] = "smtp-secret",
        };
        // The listen address is given twice, and port 5000 from the arguments must beat 4000 from
        // the environment.
        var settings = ServerSettings.Parse(["--listen", "http://127.0.0.1:5000", "--seed"], environment);
        Assert.Equal(5000, settings.Realtime.Port);
        Assert.Equal("T", settings.Format);
        // Neither source sets the pictures address, so 2022 is the default.
        Assert.Equal(2022, settings.Pictures.Port);
        Assert.True(settings.Seed);
        Assert.Equal(("mail.example", "smtp-secret"), (settings.Smtp!.Host, settings.Smtp.Password));
    }

    [Fact]
    public void The_realtime_protocol_settings_default_to_todays_values_and_take_their_options()
    {
        var defaults = ServerSettings.Parse([], NoEnvironment).RealtimeOptions;
        Assert.Equal((25.0, 20.0, 45.0, "/socket.io/", 1_000_000), (defaults.PingInterval.TotalSeconds, defaults.PingTimeout.TotalSeconds,
            defaults.ConnectTimeout.TotalSeconds, defaults.Path, defaults.MaxPayload));

        var environment = new Dictionary<string, string> { ["QUIZ_PING_INTERVAL"] = "10", ["QUIZ_SOCKET_PATH"] = "/live/" };
        var set = ServerSettings.Parse(["--ping-timeout", "2.5", "--join-deadline", "30", "--max-message", "4000000"], environment).RealtimeOptions;
        Assert.Equal((10.0, 2.5, 30.0, "/live/", 4_000_000), (set.PingInterval.TotalSeconds, set.PingTimeout.TotalSeconds,
            set.ConnectTimeout.TotalSeconds, set.Path, set.MaxPayload));
        // A larger cap still leaves room for two such messages waiting for their handlers.
        Assert.Equal(8_000_000, set.ReceiveQueueBytes);
    }

    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite, null)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, "others may read it (mode 640); make it 0600")]
    public void A_redis_configuration_comes_from_a_file_only_its_owner_reads_and_from_the_environment(UnixFileMode mode, string? refusal)
    {
        using var folder = new TempFolder();
        var file = folder["redis.conf"];
        File.WriteAllText(file, "127.0.0.1:6380,password=hidden\n");
        File.SetUnixFileMode(file, mode);

        if (refusal is not null)
        {
            var e = Assert.Throws<SettingsException>(() => ServerSettings.Parse(["--redis-file", file], NoEnvironment));
            Assert.Equal($"--redis-file {file}: {refusal}", e.Message);
            return;
        }
        Assert.Equal("127.0.0.1:6380,password=hidden", ServerSettings.Parse(["--redis-file", file], NoEnvironment).Redis);
        Assert.Equal("127.0.0.1:6381", ServerSettings.Parse([], new Dictionary<string, string> { ["QUIZ_REDIS"] = "127.0.0.1:6381" }).Redis);
        Assert.Equal("127.0.0.1:6382", ServerSettings.Parse(["--redis", "127.0.0.1:6382"], new Dictionary<string, string> { ["QUIZ_REDIS_FILE"] = file }).Redis);
    }

    [Fact]
    public void A_proxy_in_front_is_held_to_the_loopback_cap_and_other_addresses_to_theirs()
    {
        var limits = ServerSettings.Parse(["--proxy", "10.0.0.2, ::ffff:10.0.0.3"], NoEnvironment).Limits.Realtime;
        Assert.Equal(limits.PerLoopbackAddress, limits.CapFor(System.Net.IPAddress.Parse("10.0.0.2")));
        Assert.Equal(limits.PerLoopbackAddress, limits.CapFor(System.Net.IPAddress.Parse("10.0.0.3")));
        Assert.Equal(limits.PerAddress, limits.CapFor(System.Net.IPAddress.Parse("10.0.0.4")));
        Assert.Equal(ListenerLimits.Realtime.PerAddress, ListenerLimits.Realtime.CapFor(System.Net.IPAddress.Parse("10.0.0.2")));
    }

    [Theory]
    [InlineData("a-token-long-enough-to-be-hard-to-guess-0123", "600", null)]
    [InlineData("a-token-long-enough-to-be-hard-to-guess-0123", "644", "others may read it")]
    [InlineData("too-short", "600", "at least 32 characters")]
    [InlineData("a token long enough but with blanks in it, 0123", "600", "at least 32 characters on one line")]
    public void An_operator_token_file_must_be_private_and_hold_a_long_token(string token, string mode, string? fault)
    {
        using var folder = new TempFolder();
        var file = folder.Write("operator-token", token + "\n");
        File.SetUnixFileMode(file, (UnixFileMode)Convert.ToInt32(mode, 8));
        if (fault is null)
        {
            Assert.Equal(file, ServerSettings.Parse(["--operator-token-file", file], NoEnvironment).OperatorTokenFile);
            return;
        }
        Assert.Contains(fault, Assert.Throws<SettingsException>(() => ServerSettings.Parse(["--operator-token-file", file], NoEnvironment)).Message);
    }
}

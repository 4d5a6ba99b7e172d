using System.Collections;
using System.Globalization;
using Protocol;
using Server.Events;
using Server.Mail;

namespace Server.Hosting;

/// <summary>The server's settings: command line first, then the QUIZ_* environment, then the defaults.</summary>
public sealed record ServerSettings
{
    public string DataFolder { get; init; } = Path.GetFullPath("data");
    public ListenAddress Realtime { get; init; } = ListenAddress.Parse("http://127.0.0.1:3000", "--listen", "http");
    public ListenAddress Pictures { get; init; } = ListenAddress.Parse("https://127.0.0.1:2022", "--pictures-listen", "https");
    public ListenAddress Admin { get; init; } = ListenAddress.Parse("http://127.0.0.1:3001", "--admin-listen", "http");
    /// <summary>The picture server's address as clients reach it, in the sponsor manifest; by default the one it listens on.</summary>
    public Uri? PicturesPublicUrl { get; init; }
    public bool Seed { get; init; }
    /// <summary>Schedule the demo programme at start (team format, two questions per match, three minutes on) unless
    /// one is on air or still to come.</summary>
    public bool DemoProgramme { get; init; }
    /// <summary>The seed also makes the demo's sponsor videos and pictures (in the background, with ffmpeg).</summary>
    public bool DemoSponsors { get; init; } = true;
    /// <summary>Every wait between the programme's phases times this; 1 is what real clients need, tests use less.</summary>
    public double Pace { get; init; } = 1;
    public string Format { get; init; } = ProgrammeFormat.Teams;
    /// <summary>Password of the demo accounts made by the seed; when unset the seed makes one up and prints it once.</summary>
    public string? DemoPassword { get; init; }
    public string? CertificateFile { get; init; }
    public string? KeyFile { get; init; }
    public UpdateNotice Update { get; init; } = new();
    public SmtpSettings? Smtp { get; init; }
    /// <summary>Serve the realtime channel without TLS on an address other hosts reach: its payloads carry passwords.</summary>
    public bool AllowPlaintext { get; init; }
    /// <summary>Connection caps and deadlines of the three listeners; not an option, tests give smaller ones.</summary>
    public HostLimits Limits { get; init; } = HostLimits.Default;
    /// <summary>The realtime channel's protocol settings: ping interval and timeout, join deadline, path, message cap.</summary>
    public Realtime.SocketServerOptions RealtimeOptions { get; init; } = new();
    /// <summary>The PostgreSQL database the stores keep their tables in, a connection string; null for the SQLite file.</summary>
    public string? Postgres { get; init; }
    /// <summary>The Redis server that keeps the derived indexes (the leaderboard) and, across nodes, the bus; a
    /// StackExchange.Redis configuration string, null for none.</summary>
    public string? Redis { get; init; }
    /// <summary>This server's name among the nodes that share one PostgreSQL and one Redis: in their status and logs.</summary>
    public string NodeId { get; init; } = $"{Environment.MachineName}-{Environment.ProcessId}";
    /// <summary>With both PostgreSQL and Redis the server is a node of a cluster (perhaps of one): the nodes share the
    /// programme, one of them directs it, and broadcasts cross between them through Redis.</summary>
    public bool Clustered => Postgres is not null && Redis is not null;
    /// <summary>A file (0600) that holds the operator's token, the same on every node of a cluster; null for a fresh
    /// token at every start, written to the data folder.</summary>
    public string? OperatorTokenFile { get; init; }
    /// <summary>PBKDF2 iterations for new password hashes; existing hashes keep the count they were made with.</summary>
    public int PasswordIterations { get; init; } = Accounts.PasswordHasher.DefaultIterations;

    // Below this a stolen database gives its passwords up too cheaply even for a load-test data folder.
    private const int MinIterations = 10_000;

    private static readonly SmtpSettings DefaultSmtp = new("", 587, Tls: true, From: "quiz@localhost", User: null, Password: null);

    private sealed record Option(string Flag, string Env, Func<ServerSettings, string, ServerSettings> Apply);

    private static readonly Option[] Options =
    [
        new("--data", "QUIZ_DATA", (s, v) => s with { DataFolder = Path.GetFullPath(v) }),
        new("--listen", "QUIZ_LISTEN", (s, v) => s with { Realtime = ListenAddress.Parse(v, "--listen", "http", "https") }),
        new("--pictures-listen", "QUIZ_PICTURES_LISTEN", (s, v) => s with { Pictures = ListenAddress.Parse(v, "--pictures-listen", "https") }),
        new("--pictures-public-url", "QUIZ_PICTURES_PUBLIC_URL", (s, v) => s with { PicturesPublicUrl = PublicUrl(v) }),
        new("--admin-listen", "QUIZ_ADMIN_LISTEN", (s, v) => s with { Admin = ListenAddress.Parse(v, "--admin-listen", "http") }),
        new("--format", "QUIZ_FORMAT", (s, v) => s with { Format = v }),
        new("--pace", "QUIZ_PACE", (s, v) => s with { Pace = Number(v, "--pace") }),
        new("--demo-password", "QUIZ_DEMO_PASSWORD", (s, v) => s with { DemoPassword = v }),
        new("--pictures-cert", "QUIZ_PICTURES_CERT", (s, v) => s with { CertificateFile = Path.GetFullPath(v) }),
        new("--pictures-key", "QUIZ_PICTURES_KEY", (s, v) => s with { KeyFile = Path.GetFullPath(v) }),
        new("--required-version", "QUIZ_REQUIRED_VERSION", (s, v) => s with { Update = s.Update with { RequiredVersion = v } }),
        new("--update-url", "QUIZ_UPDATE_URL", (s, v) => s with { Update = s.Update with { UpdateAddress = v } }),
        new("--ads-version", "QUIZ_ADS_VERSION", (s, v) => s with { Update = s.Update with { AdsVersion = Int(v, "--ads-version") } }),
        new("--pbkdf2-iterations", "QUIZ_PBKDF2_ITERATIONS", (s, v) => s with { PasswordIterations = Int(v, "--pbkdf2-iterations") }),
        new("--ping-interval", "QUIZ_PING_INTERVAL", (s, v) => s with { RealtimeOptions = s.RealtimeOptions with { PingInterval = Seconds(v, "--ping-interval") } }),
        new("--ping-timeout", "QUIZ_PING_TIMEOUT", (s, v) => s with { RealtimeOptions = s.RealtimeOptions with { PingTimeout = Seconds(v, "--ping-timeout") } }),
        new("--join-deadline", "QUIZ_JOIN_DEADLINE", (s, v) => s with { RealtimeOptions = s.RealtimeOptions with { ConnectTimeout = Seconds(v, "--join-deadline") } }),
        new("--socket-path", "QUIZ_SOCKET_PATH", (s, v) => s with { RealtimeOptions = s.RealtimeOptions with { Path = SocketPath(v) } }),
        new("--max-message", "QUIZ_MAX_MESSAGE", (s, v) => s with { RealtimeOptions = WithMessageCap(s.RealtimeOptions, Int(v, "--max-message")) }),
        new("--postgres", "QUIZ_POSTGRES", (s, v) => s with { Postgres = ConnectionString(v, "--postgres") }),
        new("--postgres-file", "QUIZ_POSTGRES_FILE", (s, v) => s with { Postgres = ConnectionString(SecretFile(v, "--postgres-file"), "--postgres-file") }),
        new("--redis", "QUIZ_REDIS", (s, v) => s with { Redis = RedisConfiguration(v, "--redis") }),
        new("--redis-file", "QUIZ_REDIS_FILE", (s, v) => s with { Redis = RedisConfiguration(SecretFile(v, "--redis-file"), "--redis-file") }),
        new("--node-id", "QUIZ_NODE_ID", (s, v) => s with { NodeId = NodeName(v) }),
        new("--proxy", "QUIZ_PROXY", (s, v) => s with { Limits = s.Limits with { Realtime = s.Limits.Realtime with { Proxies = Addresses(v) } } }),
        new("--operator-token-file", "QUIZ_OPERATOR_TOKEN_FILE", (s, v) => s with { OperatorTokenFile = TokenFile(v) }),
        new("--smtp-host", "QUIZ_SMTP_HOST", (s, v) => s with { Smtp = (s.Smtp ?? DefaultSmtp) with { Host = v } }),
        new("--smtp-port", "QUIZ_SMTP_PORT", (s, v) => s with { Smtp = (s.Smtp ?? DefaultSmtp) with { Port = Int(v, "--smtp-port") } }),
        new("--smtp-from", "QUIZ_SMTP_FROM", (s, v) => s with { Smtp = (s.Smtp ?? DefaultSmtp) with { From = v } }),
        new("--smtp-user", "QUIZ_SMTP_USER", (s, v) => s with { Smtp = (s.Smtp ?? DefaultSmtp) with { User = v } }),
    ];

    public static ServerSettings Parse(IReadOnlyList<string> args, IDictionary environment)
    {
        var settings = new ServerSettings();
        foreach (var option in Options)
            if (environment[option.Env] is string value && value.Length > 0)
                settings = option.Apply(settings, value);
        // The SMTP password is taken from the environment only, so it never shows in a process list.
        if (settings.Smtp is not null && environment["QUIZ_SMTP_PASSWORD"] is string password)
            settings = settings with { Smtp = settings.Smtp with { Password = password } };

        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--seed")
            {
                settings = settings with { Seed = true };
                continue;
            }
            if (args[i] == "--demo-programme")
            {
                settings = settings with { DemoProgramme = true };
                continue;
            }
            if (args[i] == "--no-demo-sponsors")
            {
                settings = settings with { DemoSponsors = false };
                continue;
            }
            if (args[i] == "--allow-plaintext")
            {
                settings = settings with { AllowPlaintext = true };
                continue;
            }
            var option = Options.FirstOrDefault(o => o.Flag == args[i])
                ?? throw new SettingsException($"unknown option \"{args[i]}\"");
            if (i + 1 >= args.Count)
                throw new SettingsException($"{args[i]} needs a value");
            settings = option.Apply(settings, args[++i]);
        }
        return settings.Validated();
    }

    private ServerSettings Validated()
    {
        if (!IsLoopback(Admin.Address))
            throw new SettingsException($"--admin-listen: the operator API listens on a loopback address only, not {Admin.Address}");
        if (Realtime.Scheme == "http" && !IsLoopback(Realtime.Address) && !AllowPlaintext)
            throw new SettingsException(
                $"--listen: {Realtime} is reachable from other hosts, and over plain http the clients' passwords cross in the clear; " +
                "listen on https://, or give --allow-plaintext when a TLS proxy stands in front");
        if (!Programme.ProgrammeFile.Formats.Contains(Format))
            throw new SettingsException($"--format: one of {string.Join(", ", Programme.ProgrammeFile.Formats)}, got \"{Format}\"");
        if ((CertificateFile is null) != (KeyFile is null))
            throw new SettingsException("--pictures-cert and --pictures-key go together");
        if (Pace is < 0.01 or > 10)
            throw new SettingsException("--pace: a factor from 0.01 to 10");
        if (PasswordIterations < MinIterations)
            throw new SettingsException($"--pbkdf2-iterations: at least {MinIterations}");
        if (Smtp is not null && Smtp.Host.Length == 0)
            throw new SettingsException("SMTP settings given without --smtp-host");
        return this;
    }

    /// <summary>A connection string as Npgsql reads it; the error never repeats it, for it may hold a password.</summary>
    private static string ConnectionString(string value, string what)
    {
        try
        {
            var builder = new Npgsql.NpgsqlConnectionStringBuilder(value);
            return builder.Host is { Length: > 0 } ? value : throw new SettingsException($"{what}: the connection string names no Host");
        }
        catch (ArgumentException e)
        {
            throw new SettingsException($"{what}: not a connection string: {e.Message.ReplaceLineEndings(" ")}");
        }
    }

    private static string NodeName(string value) =>
        value.Length is > 0 and <= 64 && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')
            ? value
            : throw new SettingsException($"--node-id: 1 to 64 letters, digits, '-', '_' or '.', got \"{LogText.Clean(value)}\"");

    private static HashSet<System.Net.IPAddress> Addresses(string value)
    {
        var addresses = new HashSet<System.Net.IPAddress>();
        foreach (var part in value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            addresses.Add(System.Net.IPAddress.TryParse(part, out var address)
                ? address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address
                : throw new SettingsException($"--proxy: IP addresses separated by commas, got \"{LogText.Clean(part)}\""));
        return addresses.Count > 0 ? addresses : throw new SettingsException("--proxy: at least one IP address");
    }

    private static string TokenFile(string path) =>
        Server.Admin.OperatorToken.Fits(SecretFile(path, "--operator-token-file"))
            ? Path.GetFullPath(path)
            : throw new SettingsException($"--operator-token-file {Path.GetFullPath(path)}: a token of at least {Server.Admin.OperatorToken.MinLength} characters on one line");

    /// <summary>A Redis configuration string as StackExchange.Redis reads it ("host:port,password=..."); the error never
    /// repeats it, for it may hold a password.</summary>
    private static string RedisConfiguration(string value, string what)
    {
        try
        {
            var options = StackExchange.Redis.ConfigurationOptions.Parse(value);
            return options.EndPoints.Count > 0 ? value : throw new SettingsException($"{what}: the configuration names no host");
        }
        catch (ArgumentException e)
        {
            throw new SettingsException($"{what}: not a Redis configuration: {e.Message.ReplaceLineEndings(" ")}");
        }
    }

    /// <summary>The text of a file that holds a secret, which must be readable by the server's user alone.</summary>
    private static string SecretFile(string path, string what)
    {
        var full = Path.GetFullPath(path);
        try
        {
            const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(full) & others) != 0)
                throw new SettingsException($"{what} {full}: others may read it (mode {Convert.ToString((int)File.GetUnixFileMode(full), 8)}); make it 0600");
            return File.ReadAllText(full).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{what} {full}: {e.Message}");
        }
    }

    private static bool IsLoopback(System.Net.IPAddress address) =>
        System.Net.IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);

    private static Uri PublicUrl(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0
            ? (uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/"))
            : throw new SettingsException($"--pictures-public-url: an http or https address, got \"{value}\"");

    private const double MaxSeconds = 3600;
    private const int MinMessageBytes = 1024;
    private const int MaxMessageBytes = 16 << 20;

    private static TimeSpan Seconds(string value, string what) =>
        Number(value, what) is var n and >= 0.1 and <= MaxSeconds
            ? TimeSpan.FromSeconds(n)
            : throw new SettingsException($"{what}: seconds from 0.1 to {MaxSeconds}, got \"{value}\"");

    private static string SocketPath(string value) =>
        value.Length > 1 && value[0] == '/' && value[^1] == '/' && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '_' or '.')
            ? value
            : throw new SettingsException($"--socket-path: a path that starts and ends with \"/\", such as /socket.io/, got \"{value}\"");

    /// <summary>The receive queue holds at least two messages of the cap, as it does by default.</summary>
    private static Realtime.SocketServerOptions WithMessageCap(Realtime.SocketServerOptions options, int bytes) =>
        bytes is >= MinMessageBytes and <= MaxMessageBytes
            ? options with { MaxPayload = bytes, ReceiveQueueBytes = Math.Max(options.ReceiveQueueBytes, 2L * bytes) }
            : throw new SettingsException($"--max-message: bytes from {MinMessageBytes} to {MaxMessageBytes}");

    private static double Number(string value, string what) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && double.IsFinite(n)
            ? n
            : throw new SettingsException($"{what}: \"{value}\" is not a number");

    private static int Int(string value, string what) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new SettingsException($"{what}: \"{value}\" is not a whole number");
}

using System.Security.Cryptography;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Harness;

namespace EndToEnd.Tests;

/// <summary>
/// The real programme server from its build output, on free loopback ports over a throw-away data folder with the
/// demo programme, ended by its process id.
/// </summary>
public sealed partial class AccountServer : IProgrammeServer
{
    private readonly ServerProcess _process;

    private AccountServer(ServerProcess process, string demoPassword, int realtime, int pictures, int admin)
    {
        _process = process;
        DemoPassword = demoPassword;
        RealtimeUrl = $"http://127.0.0.1:{realtime}";
        PicturesUrl = $"https://127.0.0.1:{pictures}/";
        AdminUrl = $"http://127.0.0.1:{admin}/";
    }

    public string DataFolder => _process.Folder.Path;

    /// <summary>The password of the demo accounts: contestants "1" to "16" and a few viewers.</summary>
    public string DemoPassword { get; }
    public string RealtimeUrl { get; }
    public string PicturesUrl { get; }
    public string AdminUrl { get; }
    public string CertificateFile => Path.Combine(DataFolder, "pictures-cert.pem");

    public string Output => string.Join('\n', _process.Lines);

    /// <summary>The arguments that point a client at this server.</summary>
    public string[] ClientArguments => ["--server", RealtimeUrl, "--pictures", PicturesUrl, "--trust-cert", CertificateFile];

    /// <summary>The viewers' pictures the server holds, by file path; each is named by its account's opaque picture name.</summary>
    public IReadOnlySet<string> ViewerPictures()
    {
        var folder = Path.Combine(DataFolder, "pictures", "PROFILEUSERS");
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "*.jpg").ToHashSet() : new HashSet<string>();
    }

    /// <param name="extra">More server options, for example "--format", "T".</param>
    public static AccountServer Start(params string[] extra) => Start(extra, sponsors: false);

    /// <param name="extra">More server options.</param>
    /// <param name="sponsors">Let the seed make the demo's sponsor media too; left out, no ad holds up the home screen's buttons.</param>
    public static AccountServer Start(string[] extra, bool sponsors)
    {
        // Ports of its own rather than the system's pick: a restart comes back where the clients look for it.
        int realtime = LoopbackPorts.Free(), pictures = LoopbackPorts.Free(), admin = LoopbackPorts.Free();
        var demoPassword = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        string[] args =
        [
            "--seed", "--listen", $"http://127.0.0.1:{realtime}",
            "--pictures-listen", $"https://127.0.0.1:{pictures}", "--admin-listen", $"http://127.0.0.1:{admin}",
            // The test's accounts need no real work factor; the floor keeps the hash honest.
            "--pbkdf2-iterations", "10000", "--demo-password", demoPassword,
            .. extra,
            .. sponsors ? Array.Empty<string>() : ["--no-demo-sponsors"],
        ];
        var process = ServerProcess.StartAsync(args).GetAwaiter().GetResult();
        return new AccountServer(process, demoPassword, realtime, pictures, admin);
    }

    /// <summary>Ends the server as SIGKILL does (no shutdown code runs) and starts it again over the same folder on
    /// the same ports, waiting for its ready lines; its output goes on in <see cref="Output"/>.</summary>
    public void KillAndRestart() => _process.KillAndRestartAsync().GetAwaiter().GetResult();

    /// <summary>An HTTP client of the operator API carrying the token the server wrote into its data folder as it
    /// started.</summary>
    public HttpClient OperatorHttp()
    {
        var http = new HttpClient { BaseAddress = new Uri(AdminUrl), Timeout = TimeSpan.FromSeconds(10) };
        http.DefaultRequestHeaders.Authorization = new("Bearer", File.ReadAllText(Path.Combine(DataFolder, "operator-token")).Trim());
        return http;
    }

    /// <summary>The recovery code of the newest mail in the outbox to <paramref name="email"/>, or null while none came.</summary>
    public string? LatestCode(string email)
    {
        var outbox = Path.Combine(DataFolder, "outbox");
        if (!Directory.Exists(outbox))
            return null;
        return Directory.EnumerateFiles(outbox, "*.txt").Order(StringComparer.Ordinal)
            .Select(File.ReadAllText)
            .Where(mail => mail.StartsWith($"To: {email}\n", StringComparison.Ordinal))
            .Select(mail => CodeLine().Match(mail))
            .Where(m => m.Success)
            .Select(m => m.Groups[1].Value)
            .LastOrDefault();
    }

    [GeneratedRegex(@"كود الأمان: (\d+)")]
    private static partial Regex CodeLine();

    public void Dispose() => _process.Dispose();
}

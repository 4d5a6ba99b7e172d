using Server.Hosting;

namespace Server.Tests.Support;

/// <summary>A whole seeded server on loopback ports chosen by the system, with its own data folder.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const string DemoPassword = "demo-pass-for-tests";

    public TempFolder Folder { get; } = new();
    public ServerHost Host { get; private set; } = null!;
    public ServerParts Parts { get; private set; } = null!;
    public List<string> Log { get; } = [];

    public string PicturesBase => Host.PicturesAddress + "/";
    public string CertificateFile => Folder[PictureCertificate.PublicFile];

    public async Task InitializeAsync()
    {
        var settings = ServerSettings.Parse(
            ["--data", Folder.Path, "--seed", "--no-demo-sponsors", "--demo-password", DemoPassword,
             "--listen", "http://127.0.0.1:0", "--pictures-listen", "https://127.0.0.1:0", "--admin-listen", "http://127.0.0.1:0"],
            new Dictionary<string, string>());
        Host = await ServerHost.StartAsync(settings, line => { lock (Log) Log.Add(line); }, accountOptions: AccountHarness.Fast,
            extend: parts => Parts = parts);
    }

    public async Task DisposeAsync()
    {
        await Host.StopAsync();
        await Host.DisposeAsync();
        Folder.Dispose();
    }

    /// <summary>An HTTP client of the operator API carrying the token the server wrote, as the operator's tools do.</summary>
    public HttpClient OperatorClient() => Operator(Host.AdminAddress.ToString(), Folder.Path);

    public static HttpClient Operator(string adminAddress, string dataFolder)
    {
        var http = new HttpClient { BaseAddress = new Uri(adminAddress + "/") };
        http.DefaultRequestHeaders.Authorization = new("Bearer", Server.Admin.OperatorToken.Read(dataFolder));
        return http;
    }

    /// <summary>An HTTP client that trusts the server's certificate file and nothing else; validation stays on.</summary>
    public HttpClient PinnedClient() => PinnedHttp.Client(CertificateFile, PicturesBase);
}

/*
 * Starts a whole server in a temporary data folder and drives it over HTTP through its operator
 * API. InitializeAsync must finish first, since Host and Admin are null until it has run. After
 * that ScheduleAsync posts a programme, and WaitForAsync polls the status in real time until the
 * programme reaches the state a test wants.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Server.Hosting;
using Server.Tests.Support;

namespace Server.Tests.Programme.Support;

/// <summary>A whole seeded server (demo accounts and questions) with its phases sped up, and a client of its
/// operator API.</summary>
public sealed class ProgrammeServer : IAsyncLifetime
{
    public const string DemoPassword = "demo-pass-for-tests";

    public TempFolder Folder { get; } = new();
    public ServerHost Host { get; private set; } = null!;
    public HttpClient Admin { get; private set; } = null!;
    /// <summary>
    /// The host's log callback adds to this list under a lock on the list itself, so code that
    /// reads it while the server runs must take the same lock.
    /// </summary>
    public List<string> Log { get; } = [];

    /// <summary>How much faster than real clients need the phases run.</summary>
    public double Pace { get; init; } = 0.05;

    /// <summary>The server schedules the demo programme, as ./run starts it.</summary>
    public bool DemoProgramme { get; init; }

    public async Task InitializeAsync()
    {
        // Port 0 makes the system pick free ports, so several servers can run side by side. Pace
        // is written in the invariant culture because some cultures would turn 0.05 into "0,05".
        var settings = ServerSettings.Parse(
            ["--data", Folder.Path, "--seed", "--no-demo-sponsors", "--demo-password", DemoPassword, "--pace", Pace.ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--listen", "http://127.0.0.1:0", "--pictures-listen", "https://127.0.0.1:0", "--admin-listen", "http://127.0.0.1:0",
             .. DemoProgramme ? ["--demo-programme"] : Array.Empty<string>()],
            new Dictionary<string, string>());
        Host = await ServerHost.StartAsync(settings, line => { lock (Log) Log.Add(line); }, accountOptions: AccountHarness.Fast);
        // The address is known once the host has started. The closing slash matters: relative
        // paths such as "admin/status" are resolved against it.
        Admin = new HttpClient { BaseAddress = new Uri(Host.AdminAddress + "/") };
        Admin.DefaultRequestHeaders.Authorization = new("Bearer", Server.Admin.OperatorToken.Read(Folder.Path));
    }

    public async Task DisposeAsync()
    {
        // The folder goes last because the host uses it as its data folder until it has stopped.
        Admin.Dispose();
        await Host.StopAsync();
        await Host.DisposeAsync();
        Folder.Dispose();
    }

    public async Task<(int Status, JsonObject Body)> PostAsync(string path, string? json = null)
    {
        // An error status is returned, not thrown, so tests can check refusals. A reply that is
        // not a JSON object does throw.
        using var response = await Admin.PostAsync(path, new StringContent(json ?? "", Encoding.UTF8, "application/json"));
        return ((int)response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
    }

    public async Task<(int Status, JsonObject Body)> GetAsync(string path)
    {
        using var response = await Admin.GetAsync(path);
        return ((int)response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
    }

    public async Task<JsonObject> ProgrammeAsync() => (await GetAsync("admin/status")).Body["programme"]!.AsObject();

    /// <summary>Schedules a programme; the start is an ISO-8601 UTC time this many seconds on.</summary>
    public async Task ScheduleAsync(string format, int questions, int startIn = 3600, int breakSeconds = 0)
    {
        // The format drops fractions of a second, so the start can be up to a second earlier than
        // asked.
        var start = DateTimeOffset.UtcNow.AddSeconds(startIn).ToString("yyyy-MM-ddTHH:mm:ssZ");
        var (status, body) = await PostAsync("admin/programme",
            $$"""{"format":"{{format}}","start":"{{start}}","questionsPerMatch":{{questions}},"breakSeconds":{{breakSeconds}}}""");
        Assert.True(status == 200, body.ToJsonString());
    }

    public async Task<JsonObject> WaitForAsync(Func<JsonObject, bool> condition, double seconds = 30)
    {
        // The condition is tested before the deadline, so even a wait of 0 seconds looks at the
        // programme once.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var programme = await ProgrammeAsync();
            if (condition(programme))
                return programme;
            if (DateTime.UtcNow > until)
                throw new TimeoutException("the programme never got there: " + programme.ToJsonString());
            await Task.Delay(20);
        }
    }
}

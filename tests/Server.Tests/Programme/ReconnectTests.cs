using System.Text.Json.Nodes;
using Protocol;
using Server.Hosting;
using Server.Seed;
using Server.Tests.Support;

namespace Server.Tests.Programme;

/// <summary>The real server and the real Node client: a viewer whose connection drops, or whose server restarts on
/// the same data folder, comes back on a new connection and answers without logging in again; the answer is
/// acknowledged and credited, and after the restart no password is hashed for it.</summary>
public sealed class ReconnectTests : IDisposable
{
    private const string Password = "reconnect-pass";
    private const double Pace = 0.1;
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];
    private static readonly string Viewer = DemoSeed.ViewerUsers[0];

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    private async Task<ServerHost> StartAsync()
    {
        var settings = ServerSettings.Parse(
            ["--data", _folder.Path, "--seed", "--no-demo-sponsors", "--demo-password", Password, "--pace", Pace.ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--listen", "http://127.0.0.1:0", "--pictures-listen", "https://127.0.0.1:0", "--admin-listen", "http://127.0.0.1:0"],
            new Dictionary<string, string>());
        return await ServerHost.StartAsync(settings, line => { lock (_log) _log.Add(line); }, accountOptions: AccountHarness.Fast);
    }

    private static async Task StopAsync(ServerHost host)
    {
        await host.StopAsync();
        await host.DisposeAsync();
    }

    private static JsonObject Credentials() => new() { ["user"] = Viewer, ["pass"] = Password };

    private static async Task<NodeClient> LoggedInAsync(ServerHost host)
    {
        var client = await NodeClient.ConnectAsync(host.RealtimeAddress.ToString());
        Assert.Equal("v", (string?)(await client.RequestAsync(ToServer.S_LoginF, Credentials(), ToClient.CLoginF))["state"]);
        return client;
    }

    private static async Task<JsonObject?> SkipToAsync(NodeClient client, string eventName)
    {
        while (true)
        {
            var seen = await client.NextEventAsync();
            if ((string?)seen["event"] == eventName)
                return seen["payload"] as JsonObject;
        }
    }

    private static async Task StartProgrammeAsync(ServerHost host)
    {
        using var admin = ServerFixture.Operator(host.AdminAddress.ToString(), DataFolderOf(host));
        var start = DateTimeOffset.UtcNow.AddHours(1).ToString("yyyy-MM-ddTHH:mm:ssZ");
        using (var scheduled = await admin.PostAsync("admin/programme", new StringContent(
                   $$"""{"format":"L","start":"{{start}}","questionsPerMatch":1,"breakSeconds":0}""", System.Text.Encoding.UTF8, "application/json")))
            Assert.True(scheduled.IsSuccessStatusCode, await scheduled.Content.ReadAsStringAsync());
        using var started = await admin.PostAsync("admin/programme/start", new StringContent("", System.Text.Encoding.UTF8, "application/json"));
        Assert.True(started.IsSuccessStatusCode, await started.Content.ReadAsStringAsync());
    }

    private static string DataFolderOf(ServerHost host) => host.DataFolder;

    /// <summary>Answers the question on a connection that never logged in, resending as the client does until "gav".</summary>
    private static async Task AnswerUntilAcknowledgedAsync(NodeClient client, JsonObject question)
    {
        var answer = Credentials();
        answer[Members.a] = (int)question[Members.aq]!;
        answer[Members.score] = 0;
        var acknowledged = SkipToAsync(client, ToClient.gav);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!acknowledged.IsCompleted && DateTime.UtcNow < until)
        {
            client.Emit(ToServer.setAnswerV, answer.DeepClone());
            await Task.WhenAny(acknowledged, Task.Delay(TimeSpan.FromSeconds(3.5 * Pace)));
        }
        await acknowledged.WaitAsync(TimeSpan.FromSeconds(1));
    }

    [Fact]
    public async Task A_viewer_whose_connection_drops_answers_on_the_new_one_without_logging_in()
    {
        var host = await StartAsync();
        try
        {
            var before = host.Programme.Store.ViewerScore(Viewer)!.Value;
            JsonObject question;
            await using (var first = await LoggedInAsync(host))
            {
                await StartProgrammeAsync(host);
                question = (await SkipToAsync(first, ToClient.StartInGame))!;
            }

            await using var again = await NodeClient.ConnectAsync(host.RealtimeAddress.ToString());
            await AnswerUntilAcknowledgedAsync(again, question);

            Assert.True(host.Programme.Store.ViewerScore(Viewer) > before);
        }
        finally
        {
            await StopAsync(host);
        }
    }

    [Fact]
    public async Task After_a_restart_on_the_same_data_folder_a_viewer_answers_without_logging_in_and_no_password_is_hashed()
    {
        var first = await StartAsync();
        try
        {
            await using var client = await LoggedInAsync(first);
        }
        finally
        {
            await StopAsync(first);
        }

        var second = await StartAsync();
        try
        {
            var before = second.Programme.Store.ViewerScore(Viewer)!.Value;
            await using var back = await NodeClient.ConnectAsync(second.RealtimeAddress.ToString());
            // The client answers the server's "checkonline" at once with its credentials.
            back.Emit(ToServer.CHeckOnlineplayers, Credentials());
            await WaitForAsync(() => second.Sessions.All.Any(s => s.User == Viewer));
            await StartProgrammeAsync(second);
            var question = (await SkipToAsync(back, ToClient.StartInGame))!;

            await AnswerUntilAcknowledgedAsync(back, question);

            Assert.True(second.Programme.Store.ViewerScore(Viewer) > before);
            Assert.Equal(0, second.Accounts.SlowHashes);
        }
        finally
        {
            await StopAsync(second);
        }
    }

    private static async Task WaitForAsync(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "never came");
            await Task.Delay(10);
        }
    }
}

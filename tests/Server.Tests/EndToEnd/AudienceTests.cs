/*
 * Sends events from inside the server process and reads what five Node clients receive.
 * InitializeAsync connects and logs in the clients for each case; DisposeAsync closes them and
 * waits for their sessions to end. Every audience is checked twice: by the number of connections
 * that Send reports and by the order of events at each client. The marker has to be sent last,
 * because its place in that order is the evidence.
 */
using System.Text.Json.Nodes;
using Protocol;
using Server.Events;
using Server.Seed;
using Server.Tests.Support;

namespace Server.Tests.EndToEnd;

/// <summary>
/// Audiences over real connections: an anonymous client, a viewer and contestants of two teams, each a real Node
/// socket.io-client, logged in through the account events. Each send is followed by a marker to everyone, so a client
/// that should not get the event shows it by seeing the marker first.
/// </summary>
public sealed class AudienceTests(ServerFixture server) : IClassFixture<ServerFixture>, IAsyncLifetime
{
    /// <summary>
    /// Must differ from the tested event, or a client could not show which of the two it saw.
    /// </summary>
    private const string Marker = ToClient.gav;
    private static readonly JsonObject Duel = new DuelOpening("L", true, 1, 2, 1, [], []).ToJson();
    private readonly Dictionary<string, NodeClient> _clients = new();

    public async Task InitializeAsync()
    {
        _clients["anonymous"] = await ConnectAsync();
        _clients["viewer"] = await LogInAsync(DemoSeed.ViewerUsers[0], "v");
        // Contestant 2 plays for team 1, contestants 6 and 7 for team 2.
        foreach (var contestant in new[] { "2", "6", "7" })
            _clients[contestant] = await LogInAsync(contestant, "p");
    }

    public async Task DisposeAsync()
    {
        // After closing, the wait lasts about five seconds at most and then ends without an error,
        // even if sessions remain.
        foreach (var client in _clients.Values)
            await client.DisposeAsync();
        // The next case logs the same contestants in, which the server refuses while it still sees these ones.
        for (var i = 0; i < 100 && server.Parts.Sessions.All.Count > 0; i++)
            await Task.Delay(50);
    }

    /// <summary>
    /// Names the clients each audience must reach. "team 3" has no contestants here, so nothing but
    /// the marker may arrive anywhere.
    /// </summary>
    public static TheoryData<string, string[]> Routes => new()
    {
        { "everyone", ["anonymous", "viewer", "2", "6", "7"] },
        { "logged in", ["viewer", "2", "6", "7"] },
        { "viewers", ["viewer"] },
        { "contestants", ["2", "6", "7"] },
        { "team 2", ["6", "7"] },
        { "team 1", ["2"] },
        { "team 3", [] },
        { "contestant 6", ["6"] },
        { "the viewer's connection", ["viewer"] },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task Each_audience_reaches_its_clients_and_no_other(string audience, string[] reached)
    {
        // The rows carry names and not Audience values, since the viewer's connection id is known
        // only after the login. The last arm looks it up, and Single throws unless the viewer has
        // exactly one session.
        var to = audience switch
        {
            "everyone" => Audience.Everyone,
            "logged in" => Audience.LoggedIn,
            "viewers" => Audience.Viewers,
            "contestants" => Audience.Contestants,
            "team 2" => Audience.Team(2),
            "team 1" => Audience.Team(1),
            "team 3" => Audience.Team(3),
            "contestant 6" => Audience.User("6"),
            _ => Audience.Connection(server.Parts.Sessions.All.Single(s => s.User == DemoSeed.ViewerUsers[0]).ConnectionId),
        };

        // Send returns how many connections it reached, so a wrong audience shows up here before
        // any client is read.
        Assert.Equal(reached.Length, server.Parts.Audience.Send(to, ToClient.StartVSStart, Duel));
        server.Parts.Audience.Send(Audience.Everyone, Marker);

        // For "team 2", contestants 6 and 7 read two events, the duel and then the marker; the
        // other three clients read one, which must be the marker.
        foreach (var (name, client) in _clients)
        {
            var first = await client.NextEventAsync();
            if (reached.Contains(name))
            {
                // The payload is compared as JSON text, so a change in the order of its members
                // fails too.
                Assert.Equal((ToClient.StartVSStart, Duel.ToJsonString()), ((string?)first["event"], first["payload"]!.ToJsonString()));
                first = await client.NextEventAsync();
            }
            Assert.True(Marker == (string?)first["event"], $"{name} saw {first["event"]} where only the marker was due");
        }
    }

    [Fact]
    public async Task A_viewer_who_logs_out_leaves_the_viewers()
    {
        var viewer = _clients["viewer"];
        // Waiting for the logout answer makes sure the server has handled it before the sends
        // below.
        await viewer.RequestAsync(ToServer.S_SLF, new Credentials(DemoSeed.ViewerUsers[0], ServerFixture.DemoPassword).ToJson(), ToClient.CLogoutF);

        Assert.Equal(0, server.Parts.Audience.Send(Audience.Viewers, ToClient.StartVSStart, Duel));
        // Logging out leaves the connection open, so everyone still means all five clients, and
        // the marker is the next thing the viewer sees.
        Assert.Equal(5, server.Parts.Audience.Send(Audience.Everyone, Marker));
        Assert.Equal(Marker, (string?)(await viewer.NextEventAsync())["event"]);
    }

    /// <summary>
    /// An unknown connection id counts as zero reached and raises no error.
    /// </summary>
    [Fact]
    public void A_connection_that_is_gone_is_reached_by_nothing() =>
        Assert.Equal(0, server.Parts.Audience.Send(Audience.Connection("no-such-connection"), Marker));

    private async Task<NodeClient> ConnectAsync() => await NodeClient.ConnectAsync(server.Host.RealtimeAddress.ToString());

    /// <summary>
    /// The expected state tells the kind of account, "v" for a viewer and "p" for a contestant. A
    /// login that fails stops the setup before the case runs.
    /// </summary>
    private async Task<NodeClient> LogInAsync(string user, string state)
    {
        var client = await ConnectAsync();
        var reply = await client.RequestAsync(ToServer.S_LoginF, new Credentials(user, ServerFixture.DemoPassword).ToJson(), ToClient.CLoginF);
        Assert.Equal(state, (string?)reply[Members.state]);
        return client;
    }
}

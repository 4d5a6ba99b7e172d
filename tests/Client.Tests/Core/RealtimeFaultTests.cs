using System.Text.Json.Nodes;
using Client.Account;
using Client.Core;
using Client.Desktop.Platform;
using Client.Platform;
using Client.Tests.Account;
using Client.Tests.Harness;
using Client.Tests.Platform;

namespace Client.Tests.Core;

/// <summary>The client with its real channel against a real Node socket.io server that floods it or fails it.</summary>
public sealed class RealtimeFaultTests : IDisposable
{
    private readonly NodePeer _peer;
    private readonly SocketIoChannel _channel;
    private readonly ClientHarness _client;
    /// <summary>
    /// Deliveries per event name, counted by the test's own handlers next to the client's, so a
    /// test knows when a whole burst has arrived.
    /// </summary>
    private readonly Dictionary<string, int> _delivered = [];

    public RealtimeFaultTests()
    {
        _peer = NodePeer.Start(NodePeer.FreePort(), "fault close-before-ack 1000");
        // Room for the floods below, which test the handlers rather than the channel's bound.
        _channel = new SocketIoChannel(_peer.Url, _ => { }, ChannelRecorder.QuickRetry, limits: new IncomingLimits(100_000, 100_000_000));
        _client = new ClientHarness(channel: _channel);
        foreach (var name in new[] { "open", "CLoginF", "checkonline", "flood-end" })
            _channel.On(name, _ => _delivered[name] = Delivered(name) + 1);
    }

    public void Dispose()
    {
        _client.Platform.Dispose();
        _peer.Dispose();
    }

    /// <summary>
    /// A name not yet delivered counts as 0, so the first delivery stores 1.
    /// </summary>
    private int Delivered(string name) => _delivered.GetValueOrDefault(name);

    /// <summary>Runs frames, as fast as they go, until the condition holds; the channel works in real time meanwhile.</summary>
    /// <param name="step">The frame clock's step per frame; 0 holds the client's time still.</param>
    private void FramesUntil(Func<bool> condition, string waitingFor, double step = 1.0 / ClientHarness.Fps) =>
        Until(condition, waitingFor, () => _client.Advance(step));

    private static void Until(Func<bool> condition, string waitingFor, Action meanwhile)
    {
        var deadline = DateTime.UtcNow + NodePeer.Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException(waitingFor);
            meanwhile();
            Thread.Sleep(1);
        }
    }

    private void StartConnected()
    {
        // Must come before Start, or the first connection attempts would still meet the fault set
        // in the constructor.
        _peer.Command("fault clear");
        _client.Start();
        FramesUntil(() => Delivered("open") == 1, "the channel did not connect");
        // Past the login panel's opening.
        _client.Advance(1);
    }

    [Fact]
    public void While_every_connection_fails_the_indicator_says_connecting_and_it_says_connected_once_one_holds()
    {
        // No "fault clear" here: the fault from the constructor is what keeps the client
        // unconnected.
        _client.Start();
        _client.AdvanceTo(3.1);

        Assert.Equal(0, _client.Opacity(Player.ConnectedPath));
        Assert.Equal(1, _client.Opacity(Player.ConnectingPath));
        Assert.Equal(ConnectionTexts.Connecting, _client.Text(Player.ConnectingTextPath));

        _peer.Command("fault clear");
        FramesUntil(() => _client.Opacity(Player.ConnectedPath) == 1, "the connected indicator did not come back");
        Assert.True(_channel.IsConnected);
        Assert.Equal(0, _client.Opacity(Player.ConnectingPath));
    }

    [Fact]
    public void A_flood_of_login_replies_nobody_asked_for_changes_nothing_and_an_asked_login_still_goes_through()
    {
        StartConnected();
        var reply = LoginFixture.LoginReply("v", "L");
        // Counts SetString and SetInt entries after startup has made its own writes, so any
        // increase comes from the flood.
        var writesBefore = _client.Journal.Entries.Count(e => e.StartsWith("Set", StringComparison.Ordinal));

        _peer.Command("burst CLoginF 20000 " + reply.ToJsonString());
        FramesUntil(() => Delivered("CLoginF") == 20000, "the flood was not delivered");

        Assert.Equal(writesBefore, _client.Journal.Entries.Count(e => e.StartsWith("Set", StringComparison.Ordinal)));
        Assert.Equal(ClientApp.FirstScene, _client.Scenes.ActiveScene!.Name);
        // Twenty thousand ignored replies must leave exactly one such line, not one each.
        Assert.Single(_client.LogLines, l => l.StartsWith("CLoginF: no login was asked for", StringComparison.Ordinal));

        _client.Type(LoginScreen.LoginUsername, "viewer7");
        _client.Type(LoginScreen.LoginPassword, "pw");
        _client.Press("Canvas/Login/login");
        // Waits until the server has seen the request. A reply emitted earlier could count as one
        // nobody asked for and be ignored like the flood.
        _peer.WaitLine(l => l.Contains("\"S_LoginF\"", StringComparison.Ordinal));
        _peer.Command("emit CLoginF " + reply.ToJsonString());
        FramesUntil(() => _client.Scenes.ActiveScene!.Name == SceneNames.Menu, "the asked login did not go through");
        Assert.Equal("viewer7", _client.Preferences.GetString(PrefKeys.username));
    }

    [Fact]
    public void A_flood_of_checkonline_is_answered_once_per_three_seconds()
    {
        StartConnected();
        var floodStarted = _client.Now;

        _peer.Command("burst checkonline 50000");
        _peer.Command("emit flood-end");
        FramesUntil(() => Delivered("flood-end") == 1, "the flood was not delivered");
        var floodTook = _client.Now - floodStarted;
        // A frame hands the handler the last ask of those waiting, never more than one.
        Assert.InRange(Delivered("checkonline"), 1, (int)(floodTook * ClientHarness.Fps) + 1);
        _client.AdvanceTo(_client.Now + OnlineCheckRule.IntervalSeconds);
        var delivered = Delivered("checkonline");
        _peer.Command("emit checkonline");
        FramesUntil(() => Delivered("checkonline") == delivered + 1, "the last ask was not delivered");

        // The channel sends in order: every answer is in before the marker.
        _channel.Send("marker");
        var answers = 0;
        _peer.WaitLine(l =>
        {
            if (l.Contains("\"CHeckOnlineplayers\"", StringComparison.Ordinal))
                answers++;
            return l.Contains("\"marker\"", StringComparison.Ordinal);
        });
        Assert.InRange(answers, 2, 2 + (int)(floodTook / OnlineCheckRule.IntervalSeconds));
    }

    [Fact]
    public void A_checkonline_asked_before_the_first_frame_is_answered()
    {
        // As when the window opens: the channel is connected, and the server has asked, before the client's first frame.
        _peer.Command("on-connect checkonline");
        _peer.Command("fault clear");
        _peer.WaitLine(l => l == "connected");
        Until(() => _channel.IsConnected, "the channel did not connect", () => { });

        _client.Start();
        FramesUntil(() => Delivered("checkonline") == 1, "the ask did not come");
        _peer.WaitLine(l => l.Contains("\"CHeckOnlineplayers\"", StringComparison.Ordinal));
    }

    [Fact]
    public void After_a_drop_the_new_connections_checkonline_is_answered_at_once_though_the_last_answer_was_just_before()
    {
        _peer.Command("on-connect checkonline");
        StartConnected();
        FramesUntil(() => Delivered("checkonline") == 1, "the first ask did not come");
        _peer.WaitLine(l => l.Contains("\"CHeckOnlineplayers\"", StringComparison.Ordinal));
        var answered = _client.Now;

        // The server drops the connection; the channel's next one is asked again at once. The client's clock stands
        // still meanwhile, so the new ask comes well inside the flood rule's interval.
        _peer.Command("close");
        FramesUntil(() => Delivered("open") == 2 && Delivered("checkonline") == 2, "the new connection was not asked", step: 0);
        _peer.WaitLine(l => l.Contains("\"CHeckOnlineplayers\"", StringComparison.Ordinal));
        Assert.True(_client.Now - answered < OnlineCheckRule.IntervalSeconds);
    }
}

using Server.Accounts;
using Server.Home;
using Server.Programme;
using Server.Programme.Director;
using Server.Tests.Support;

namespace Server.Tests.Home;

/// <summary>The home events over a real SQLite file, without sockets: what the socket tests cannot set up.</summary>
public sealed class HomeEventsTests : IDisposable
{
    private readonly AccountHarness _accounts = new();
    private readonly ParticipationRequests _requests;
    /// <summary>
    /// HomeEvents gets this through a callback, so a value assigned in the middle of a case applies
    /// to the next request.
    /// </summary>
    private string _programme = "2027-03-05T10:23:00.0000000+00:00";

    public HomeEventsTests()
    {
        var database = _accounts.Store.Database;
        _requests = new ParticipationRequests(new SqliteHomeStore(database), _accounts.Store, _accounts.Time);
        new HomeEvents(new Leaderboard(_accounts.Store, new StoreLeaderboardIndex(_accounts.Store)), _requests, _accounts.Sessions, _accounts.Service, () => _programme, _accounts.Time, _accounts.Log.Add)
            .MapTo(_accounts);
    }

    public void Dispose() => _accounts.Dispose();

    [Fact]
    public void Without_a_viewer_the_leaderboard_says_false_and_nothing_else()
    {
        // An account exists but it is a contestant, so the answer also shows that contestants do
        // not fill the leaderboard.
        _accounts.AddContestant(1);

        var reply = _accounts.Send(new FakePeer(), "S_GTop10", null, "CTop10");

        // Comparing the whole text makes any additional member fail.
        Assert.Equal("""{"state":"false"}""", reply.ToJsonString());
    }

    [Fact]
    public void A_viewer_may_ask_again_for_the_next_programme()
    {
        var peer = new FakePeer();
        Assert.Equal("true", _accounts.Register(peer, "noura", "0551230000"));
        _accounts.Login(peer, "noura");
        string Ask() => AccountHarness.State(_accounts.Send(peer, "setReqViewersS", AccountHarness.Credentials("noura"), "CheckReqViewers"));

        var first = Ask();
        var again = Ask();
        _programme = "2027-03-12T18:00:00.0000000+00:00";
        var next = Ask();

        // The repeat under the same key is "stuffed"; the new key makes the third request
        // acceptable. Three requests leave two stored.
        Assert.Equal(["true", "stuffed", "true"], [first, again, next]);
        Assert.Equal(2, _requests.All().Count);
    }

    [Fact]
    public void A_contestant_is_told_no_without_being_logged_out()
    {
        _accounts.AddContestant(4);
        var peer = new FakePeer();
        _accounts.Send(peer, "S_LoginF", AccountHarness.Credentials("4"), "CLoginF");

        // The credentials are right and the contestant is logged in, so the refusal comes from the
        // role; nothing is stored.
        Assert.Equal("false", AccountHarness.State(_accounts.Send(peer, "setReqViewersS", AccountHarness.Credentials("4"), "CheckReqViewers")));
        Assert.Empty(_requests.All());
    }

    [Fact]
    public void A_request_is_for_the_programme_scheduled_or_on_air()
    {
        var start = new DateTimeOffset(2027, 3, 5, 10, 23, 0, TimeSpan.Zero);
        var plan = new ProgrammePlan(ProgrammeFile.Team, start, 2);
        // The plan stays the same while the state varies, so the empty key for Ended comes from
        // the state alone.
        ProgrammeView View(ProgrammeState state) => ProgrammeView.Nothing with { State = state, Plan = plan };

        // The key is the start time in round-trip format, here 2027-03-05T10:23:00.0000000+00:00.
        Assert.Equal(start.ToString("O"), HomePart.ProgrammeKey(View(ProgrammeState.Waiting)));
        Assert.Equal(start.ToString("O"), HomePart.ProgrammeKey(View(ProgrammeState.Live)));
        Assert.Equal("", HomePart.ProgrammeKey(View(ProgrammeState.Ended)));
        Assert.Equal("", HomePart.ProgrammeKey(ProgrammeView.Nothing));
    }

    /// <summary>
    /// Two decimals are a maximum: 7.006 rounds to 7.01, while 12.5 and 1250 get no trailing zeros.
    /// </summary>
    [Theory]
    [InlineData(1250.0, "1250")]
    [InlineData(12.5, "12.5")]
    [InlineData(7.006, "7.01")]
    [InlineData(0.0, "0")]
    public void Scores_go_with_at_most_two_decimals(double score, string text) => Assert.Equal(text, HomeEvents.ScoreText(score));
}

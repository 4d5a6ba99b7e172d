using Server.Accounts;
using Server.Cluster;
using Server.Tests.Support;
using Xunit;

namespace Server.Tests.Cluster;

/// <summary>What the director makes of the other nodes' reports for the early reveal, with no Redis behind it: it
/// reveals early only on positive word from every node it knows, and leans to holding the reveal whenever it cannot
/// hear them.</summary>
public sealed class ClusterPresenceTests
{
    private const string Question = "7-42";

    private sealed class Fixture
    {
        public ManualTime Time { get; } = new();
        public SessionRegistry Sessions { get; } = new();
        public bool Down { get; set; }
        public ClusterPresence Presence { get; }

        public Fixture()
        {
            Presence = new ClusterPresence(Sessions, Time, () => Down);
            Time.Advance(ClusterPresence.Settle);
        }

        public void Report(string node, string? question, int outstanding, params string[] contestants) =>
            Presence.Heard(node, new NodeReport(question, outstanding, contestants));

        public void LogIn(string connection, string user, Role role)
        {
            Sessions.Start(connection, new Account(1, user, role, new PasswordHash([1], [2], 1), "سلمى", 0, null, user + "@example.com", true, 0, "p"),
                Time.GetUtcNow());
            Sessions.NotifyJoined(connection);
        }
    }

    public static TheoryData<string, string?, int, bool> Reports => new()
    {
        { "every viewer there in", Question, 0, true },
        { "two viewers there still to answer", Question, 2, false },
        { "not known there (it came up mid-question)", Question, -1, false },
        { "still on the question before", "7-41", 0, false },
        { "no question shown there yet", null, -1, false },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void The_reveal_goes_early_only_when_every_node_says_its_viewers_are_in(string what, string? question, int outstanding, bool allIn)
    {
        var f = new Fixture();
        f.Report("node2", Question, 0);
        f.Report("node3", question, outstanding);
        Assert.True(allIn == f.Presence.ElsewhereAllIn(Question), what);
    }

    [Fact]
    public void Without_the_bus_or_just_after_it_came_up_no_other_node_counts_as_done_and_every_contestant_as_online()
    {
        var f = new Fixture();
        f.Report("node2", Question, 0);
        Assert.True(f.Presence.ElsewhereAllIn(Question));
        Assert.False(f.Presence.IsOnline("3"));

        f.Down = true;
        Assert.False(f.Presence.ElsewhereAllIn(Question));
        Assert.True(f.Presence.IsOnline("3"));

        f.Down = false;
        f.Presence.BusBack();
        Assert.False(f.Presence.ElsewhereAllIn(Question));
        f.Time.Advance(ClusterPresence.Settle);
        Assert.True(f.Presence.ElsewhereAllIn(Question));
        Assert.False(f.Presence.IsOnline("3"));
    }

    [Fact]
    public void A_node_silent_while_the_bus_was_up_is_taken_as_gone_its_silence_counted_from_when_the_bus_came_back()
    {
        var f = new Fixture();
        f.Report("node2", Question, 3, "5");
        Assert.True(f.Presence.IsOnline("5"));

        // Redis was away longer than a node may be silent: on its return node2 is given the same time again to report.
        f.Time.Advance(ClusterPresence.Lasting * 2);
        f.Presence.BusBack();
        f.Time.Advance(ClusterPresence.Settle);
        Assert.False(f.Presence.ElsewhereAllIn(Question));
        Assert.True(f.Presence.IsOnline("5"));

        f.Time.Advance(ClusterPresence.Lasting);
        Assert.True(f.Presence.ElsewhereAllIn(Question));
        Assert.False(f.Presence.IsOnline("5"));
    }

    [Fact]
    public void The_contestants_logged_in_here_are_those_with_a_session_here_whatever_other_nodes_say()
    {
        var f = new Fixture();
        f.LogIn("c1", "4", Role.Contestant);
        f.LogIn("c2", "4", Role.Contestant);
        f.LogIn("v1", "salma", Role.Viewer);
        Assert.Equal(["4"], f.Presence.ContestantsHere());
        Assert.True(f.Presence.IsOnline("4"));

        f.Sessions.End("c1");
        Assert.True(f.Presence.IsOnline("4"));
        f.Sessions.End("c2");
        Assert.False(f.Presence.IsOnline("4"));
        Assert.Empty(f.Presence.ContestantsHere());
        Assert.Equal(["salma"], f.Presence.ViewersNow());
    }
}

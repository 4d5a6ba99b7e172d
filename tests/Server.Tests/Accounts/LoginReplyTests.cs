/*
 * Checks which programme data a login reply carries for the formats "L", "T" and "M", for viewers
 * and for contestants. LoginAs writes a programme file, logs in as one of the two roles and
 * returns the reply; the tests then compare its numbered members with the values in Programme. Two
 * tests cover a missing and a broken file, where logins must still succeed.
 */
using System.Text.Json.Nodes;
using Server.Programme;
using Server.Tests.Support;

namespace Server.Tests.Accounts;

/// <summary>The login reply's programme members for each format and role, from a programme file whose every
/// value is distinct so a member taken from the wrong place shows.</summary>
public sealed class LoginReplyTests
{
    /// <summary>
    /// Number ranges reveal the source of a reply member: 41 to 56 and the 100s and 500s belong to
    /// contestants, 11 to 14 to teams. For contestant 6 that gives 46, 106, 506 and the results
    /// "12210".
    /// </summary>
    private static ProgrammeFile Programme(string format) => new()
    {
        Format = format,
        Start = 1064000000,
        Match = 2,
        Contestants = Enumerable.Range(1, 16)
            .Select(k => new ProgrammeContestant(k, "اسم" + k, 40 + k, Points: 100 + k, Time: 500 + k, Results: $"1221{k % 2}"))
            .ToArray(),
        Teams = [new("أ", 11), new("ب", 12), new("ج", 13), new("د", 14)],
        Matches = [new(30, 20, 1), new(10, 40, 4), new(0, 0, 0)],
        Stage = 2,
        Standings = [3, 1, 8, 2, 7, 6, 5, 4],
    };

    private static JsonObject LoginAs(string format, bool contestant)
    {
        using var h = new AccountHarness(format: format);
        // The file must be in place before the login, under the path that belongs to this format.
        Programme(format).Save(ProgrammeFile.PathFor(h.Folder.Path, format));
        var peer = new FakePeer();
        if (contestant)
        {
            // A contestant logs in with the number as user name, a viewer with a registered name;
            // this decides between state "p" and "v".
            h.AddContestant(9);
            return h.Login(peer, "9");
        }
        h.Register(peer, "salma", "0551234567");
        return h.Login(peer, "salma");
    }

    /// <summary>
    /// Fails with the member's name when it is absent, so a missing member is not mistaken for an
    /// empty one.
    /// </summary>
    private static string Text(JsonObject reply, string member) =>
        Protocol.PayloadRule.Text(reply, member) ?? throw new Xunit.Sdk.XunitException($"member {member} missing");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Team_format_fills_the_sixteen_board_and_the_bracket(bool contestant)
    {
        var reply = LoginAs("L", contestant);
        Assert.Equal((contestant ? "p" : "v", "L", "2"), (Text(reply, "state"), Text(reply, "t"), Text(reply, "nm")));
        for (var k = 1; k <= 16; k++)
            Assert.Equal("اسم" + k, Text(reply, "fn" + k));
        // In this format cf1 to cf4 hold the team values, not those of contestants 1 to 4, which
        // would read 41 to 44.
        Assert.Equal(["11", "12", "13", "14"], Enumerable.Range(1, 4).Select(j => Text(reply, "cf" + j)));
        // Each match is spread over three members: (30, 20, 1) becomes SP1N1 = 30, SP2N1 = 20 and
        // WIN1 = 1. The unplayed third match still appears, as zeros.
        Assert.Equal(["30", "10", "0"], Enumerable.Range(1, 3).Select(m => Text(reply, "SP1N" + m)));
        Assert.Equal(["20", "40", "0"], Enumerable.Range(1, 3).Select(m => Text(reply, "SP2N" + m)));
        Assert.Equal(["1", "4", "0"], Enumerable.Range(1, 3).Select(m => Text(reply, "WIN" + m)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Eight_format_fills_the_standings(bool contestant)
    {
        var reply = LoginAs("T", contestant);
        Assert.Equal((contestant ? "p" : "v", "T", "2"), (Text(reply, "state"), Text(reply, "t"), Text(reply, "nmt")));
        Assert.Equal(Enumerable.Range(1, 8).Select(k => "اسم" + k), Enumerable.Range(1, 8).Select(k => Text(reply, "fn" + k)));
        // Here cf1 to cf8 come from the contestants, 41 to 48, unlike the team format where cf
        // carries team values.
        Assert.Equal(Enumerable.Range(41, 8).Select(n => n.ToString()), Enumerable.Range(1, 8).Select(k => Text(reply, "cf" + k)));
        Assert.Equal(Enumerable.Range(101, 8).Select(n => n.ToString()), Enumerable.Range(1, 8).Select(k => Text(reply, "sp" + k)));
        // The standings are copied place by place, so mr1 is 3 and mr8 is 4; they are not sorted.
        Assert.Equal("31827654", string.Concat(Enumerable.Range(1, 8).Select(k => Text(reply, "mr" + k))));
        Assert.Null(reply["fn9"]);
    }

    [Fact]
    public void Six_format_gives_viewers_the_six_times_and_results()
    {
        var reply = LoginAs("M", contestant: false);
        Assert.Equal(("v", "M"), (Text(reply, "state"), Text(reply, "t")));
        Assert.Equal(Enumerable.Range(1, 6).Select(k => "اسم" + k), Enumerable.Range(1, 6).Select(k => Text(reply, "fn" + k)));
        Assert.Equal(Enumerable.Range(501, 6).Select(n => n.ToString()), Enumerable.Range(1, 6).Select(k => Text(reply, "mt" + k)));
        Assert.Equal(Enumerable.Range(1, 6).Select(k => $"1221{k % 2}"), Enumerable.Range(1, 6).Select(k => Text(reply, "mq" + k)));
        Assert.Equal("46", Text(reply, "cf6"));
    }

    [Fact]
    public void Six_format_gives_contestants_the_board_their_client_reads()
    {
        var reply = LoginAs("M", contestant: true);
        Assert.Equal(("p", "M"), (Text(reply, "state"), Text(reply, "t")));
        Assert.Equal("اسم16", Text(reply, "fn16"));
        // For a contestant, cf4 is the fourth team's 14, where a viewer's board would show 44. The
        // six-format times are left out too, hence no mt1.
        Assert.Equal("14", Text(reply, "cf4"));
        Assert.Null(reply["mt1"]);
    }

    [Fact]
    public void A_contestant_reply_carries_nothing_of_a_viewers_profile()
    {
        var reply = LoginAs("L", contestant: true);
        Assert.All(new[] { "score", "country", "picname", "privacy" }, m => Assert.Null(reply[m]));
    }

    [Fact]
    public void Without_a_programme_file_the_reply_still_has_every_member()
    {
        using var h = new AccountHarness(format: "T");
        var peer = new FakePeer();
        h.Register(peer, "salma", "0551234567");
        var reply = h.Login(peer, "salma");
        Assert.Equal("", Text(reply, "fn8"));
        // Without a file the names are empty and the standings fall back to the order 1 to 8.
        Assert.Equal("12345678", string.Concat(Enumerable.Range(1, 8).Select(k => Text(reply, "mr" + k))));
    }

    [Fact]
    public void A_broken_programme_file_is_reported_and_logins_go_on()
    {
        using var h = new AccountHarness(format: "L");
        // Written after the harness has started, so the damage must be noticed by a later read,
        // which is logged without stopping the login.
        File.WriteAllText(ProgrammeFile.PathFor(h.Folder.Path, "L"), "{ not json");
        var peer = new FakePeer();
        h.Register(peer, "salma", "0551234567");
        Assert.Equal("v", AccountHarness.State(h.Login(peer, "salma")));
        Assert.Contains(h.Log, l => l.Contains("unreadable", StringComparison.Ordinal));
    }
}

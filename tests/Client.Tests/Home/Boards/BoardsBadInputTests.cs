/*
 * Logs in with replies that hold a record the race board cannot use, opens the board and checks
 * what it leaves alone. One test compares snapshots of the named objects from before and after the
 * opening and looks for the log line; the other checks that the remaining contestants are still
 * ranked. Member turns the rows' text into reply values, and Snapshot cuts the whole screen's text
 * down to one object or its branch.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Client.Home;
using Client.Tests.Harness;

namespace Client.Tests.Home.Boards;

/// <summary>Records the boards cannot show: the part they name stays as it was, one line says why, and the board opens and closes.</summary>
public class BoardsBadInputTests
{
    /// <summary>
    /// A semi-final's winner also fills one side of the final, so WIN1=7 leaves player 1 of match
    /// (3) untouched too. With WIN1=1 and WIN2=3 both sides are known, and WIN3=9 holds back only
    /// the final's score.
    /// </summary>
    public static TheoryData<string, string, string[], string> Cases => new()
    {
        // Format, the login reply's members ("member=value;..."), what stays as it was ("/*": with all below it), the line logged.
        { "T", "nmt=7", ["Canvas/race/matchs t/P/*"], "race: stage 7 is none of 0 to 3" },
        { "T", "nmt=-1", ["Canvas/race/matchs t/P/*"], "race: stage -1 is none of 0 to 3" },
        { "T", "nmt=2;mr3=12", ["Canvas/race/matchs t/P/p (3)/*"], "race: position 3 names contestant 12" },
        { "L", "WIN1=7", ["Canvas/race/matchs/match 1-2/match (1)/score", "Canvas/race/matchs/win 1-2/match (3)/player 1/*"], "race: match 1 names team 7" },
        { "L", "WIN2=1", ["Canvas/race/matchs/match 3-4/match (2)/score", "Canvas/race/matchs/win 1-2/match (3)/player 2/*"], "race: match 2 names team 1" },
        { "L", "WIN1=1;WIN2=3;WIN3=9", ["Canvas/race/matchs/win 1-2/match (3)/score"], "race: match 3 names team 9" },
        { "M", "mq3=12", ["Canvas/race/matchs m/matchs (3)/*"], "race: contestant 3 has results \"12\"" },
        { "M", "mq2=22221;mt2=abc", ["Canvas/race/matchs m/matchs (2)/*"], "race: contestant 2 has results \"22221\" and time \"abc\"" },
        { "M", "mq5=22221;mt5=-40", ["Canvas/race/matchs m/matchs (5)/*"], "race: contestant 5 has results \"22221\" and time \"-40\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_a_board_cannot_show_stays_as_it_was_with_one_line_and_the_board_still_opens_and_closes(string format, string members, string[] untouched, string logged)
    {
        var client = BoardFixture.OnHome(format, [.. members.Split(';').Select(Member)]);
        // The list is built here, while the home screen still shows; a lazy query would run at the
        // comparison and set the later state against itself.
        var before = untouched.Select(p => Snapshot(client, p)).ToList();

        client.Press(BoardFixture.RaceTabFromHome);
        client.Advance(2);

        Assert.Equal(before, untouched.Select(p => Snapshot(client, p)));
        // Exactly one line of the race board, and the next check finds the expected text at its
        // start, so no second complaint can hide behind it.
        Assert.Single(client.LogLines, l => l.StartsWith("race:", StringComparison.Ordinal));
        Assert.Contains(client.LogLines, l => l.StartsWith(logged, StringComparison.Ordinal));
        Assert.Equal(1, client.ScaleOf(RaceScreen.Race));
        client.Press(BoardFixture.RaceBar + "/home");
        client.Advance(1);
        Assert.Equal(0, client.ScaleOf(RaceScreen.Race));
    }

    [Theory]
    [InlineData("M", "mq3=12", 3)]
    // The first would have come first: he ranks with those who have no key, and his place stays empty.
    [InlineData("M", "mq1=22221;mt1=x;mq2=21001;mt2=5;mq3=21001;mt3=4", 3)]
    public void The_other_contestants_still_take_their_places(string format, string members, int emptyPlace)
    {
        var client = BoardFixture.OnHome(format, [.. members.Split(';').Select(Member)]);

        client.Press(BoardFixture.RaceTabFromHome);
        client.Advance(2);

        // A row counts as filled when its root has reached the PlayThe16 state. In the first case
        // nobody has a key, so contestant 3 falls on place 3; in the second, contestants 2 and 3
        // go ahead and contestant 1 leads those without a key, again at place 3.
        var played = RaceScreen.RankingRows.Select(r => client.State(r.Root) == RaceScreen.PlayThe16).ToList();
        Assert.Equal(Enumerable.Range(1, 6).Select(p => p != emptyPlace), played);
    }

    private static (string, JsonNode?) Member(string pair)
    {
        var (name, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
        // Names that begin with m keep their value as text, so mq3=12 arrives as the string "12",
        // while nmt=7 and WIN1=7 become numbers.
        return (name, int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && !name.StartsWith('m') ? n : value);
    }

    /// <summary>What is drawn of an object (and, with "/*", of everything below it).</summary>
    private static string Snapshot(ClientHarness client, string path)
    {
        var below = path.EndsWith("/*", StringComparison.Ordinal);
        var root = below ? path[..^2] : path;
        // A mistyped path would give an empty snapshot both times and the comparison would pass,
        // so the object must exist.
        Assert.NotNull(client.Find(root));
        return string.Join("\n", ScreenSnapshot.Take(client.Scenes).Split('\n')
            .Where(l => l.StartsWith(root + " ", StringComparison.Ordinal) || (below && l.StartsWith(root + "/", StringComparison.Ordinal))));
    }
}

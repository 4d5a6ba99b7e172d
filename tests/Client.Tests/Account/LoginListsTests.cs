/*
 * Checks how a "CLoginF" reply fills the contestant lists of the client's Player, which board it
 * fills for each pair of state and format, and when it must change nothing. Accepted logins go
 * through LoggedIn, which types the credentials, delivers a LoginReply and runs one frame, so the
 * checks see the filled lists and the first picture requests. The refusal tests do those steps
 * themselves, because they must act between the typing and the reply. LoginReply carries members
 * for all formats together, so entries left empty show that a branch read no more than its own
 * share.
 */
using System.Text.Json.Nodes;
using Client.Account;
using Client.Core;
using Client.Tests.Harness;
using static Client.Tests.Account.LoginFixture;

namespace Client.Tests.Account;

public class LoginListsTests
{
    /// <summary>
    /// The lists hold the bare address under this prefix, while the request for the same picture
    /// adds "?p=15"; the checks below keep the two forms apart.
    /// </summary>
    private const string Base = "https://127.0.0.1:2022/PROFILE/";

    /// <summary>
    /// Returns one frame after the reply, so picture downloads have begun but not gone on to their
    /// second picture. The typed "7" and "pw" are the values a contestant login is later expected
    /// to store.
    /// </summary>
    private static ClientHarness LoggedIn(string state, string format, Func<JsonObject, JsonObject>? change = null)
    {
        var client = OnLogin();
        client.Type(LoginScreen.LoginUsername, "7");
        client.Type(LoginScreen.LoginPassword, "pw");
        var reply = LoginReply(state, format);
        client.Reply("CLoginF", change is null ? reply : change(reply));
        return client;
    }

    /// <summary>
    /// The lists have eight places whatever the format. The reply names sixteen contestants and
    /// gives eight flags, so the two empty places at the end prove that reading stops at six. Flag
    /// numbers are 10 + k in the reply: contestant 1 shows flagsprite[11] and contestant 6 shows
    /// flagsprite[16].
    /// </summary>
    [Fact]
    public void A_six_contestant_viewer_reply_fills_six_entries_and_downloads_six_pictures()
    {
        var client = LoggedIn("v", "M");
        var player = client.Player;

        Assert.Equal([.. Enumerable.Range(1, 6).Select(k => "متسابق " + k), "", ""], player.PlayersNameM);
        Assert.Equal([.. Enumerable.Range(1, 6).Select(k => $"{Base}m/{k}.png"), "", ""], player.PlayersPicAddressM);
        Assert.Equal([.. Enumerable.Range(1, 6).Select(k => player.flagsprite[10 + k]), null, null], player.PlayersCountryPicM);
        Assert.Equal([.. Enumerable.Range(1, 6).Select(k => "mt" + k)], player.MT);
        Assert.Equal([.. Enumerable.Range(1, 6).Select(k => "mq" + k)], player.MQ);
        Assert.All(player.SP, Assert.Empty);
        Assert.All(player.PlayersName, Assert.Empty);
        Assert.Equal([$"{Base}m/1.png?p=15"], ContestantPictureRequests(client));
    }

    /// <summary>The contestant pictures asked for so far: each download sequence fetches one picture at a time.</summary>
    private static string[] ContestantPictureRequests(ClientHarness client) =>
        [.. client.Http.Requests.Select(r => r.Url).Where(u => !FakePictureHttp.IsViewerPicture(u))];

    /// <summary>
    /// The viewer and the contestant share these lists, so one body serves both states and branches
    /// only where the country names are checked.
    /// </summary>
    [Theory]
    [InlineData("v")]
    [InlineData("p")]
    public void An_eight_contestant_reply_fills_eight_entries_and_only_a_contestant_gets_the_country_names(string state)
    {
        var client = LoggedIn(state, "T");
        var player = client.Player;

        Assert.Equal([.. Enumerable.Range(1, 8).Select(k => "متسابق " + k)], player.PlayersNameM);
        Assert.Equal([.. Enumerable.Range(1, 8).Select(k => $"{Base}t/{k}.png")], player.PlayersPicAddressM);
        Assert.Equal([.. Enumerable.Range(1, 8).Select(k => player.flagsprite[10 + k])], player.PlayersCountryPicM);
        // A contestant gets the names at indexes 11 to 18 of the country table; for a viewer the
        // list keeps its eight empty strings.
        Assert.Equal(state == "p" ? [.. Enumerable.Range(1, 8).Select(k => CountryTable.Names[10 + k])] : new string[8].Select(_ => "").ToArray(),
            player.PlayersCountryM);
        Assert.Equal([.. Enumerable.Range(1, 8).Select(k => "sp" + k)], player.SP);
        Assert.Equal([.. Enumerable.Range(1, 8).Select(k => 100 + k)], player.MR);
        Assert.Equal(5, player.nmT);
        Assert.All(player.MT, Assert.Empty);
        Assert.All(player.PlayersName, Assert.Empty);
        Assert.Equal([$"{Base}t/1.png?p=15"], ContestantPictureRequests(client));
    }

    /// <summary>
    /// The format alone does not choose the board: "M" fills the six entries for a viewer, but the
    /// sixteen-contestant board for a contestant.
    /// </summary>
    [Theory]
    [InlineData("v", "L")]
    [InlineData("p", "L")]
    [InlineData("p", "M")]
    public void A_four_team_reply_or_a_contestant_of_six_fills_the_sixteen_contestant_board(string state, string format)
    {
        var client = LoggedIn(state, format);
        var player = client.Player;

        Assert.Equal([.. Enumerable.Range(1, 16).Select(k => "متسابق " + k)], player.PlayersName);
        // Team by team, four members each, so index 0 is a/1, index 4 is b/1 and index 15 is d/4.
        // Number 0 in a team's folder is the picture of the team itself, kept in its own list.
        Assert.Equal([.. "abcd".SelectMany(team => Enumerable.Range(1, 4).Select(j => $"{Base}{team}/{j}.png"))], player.PlayersPicAddress);
        Assert.Equal([$"{Base}a/0.png", $"{Base}b/0.png", $"{Base}c/0.png", $"{Base}d/0.png"], player.PlayersPicAddressMain);
        // One country per team: cf1 to cf4 are read, giving indexes 11 to 14, though the reply
        // carries eight.
        Assert.Equal([.. Enumerable.Range(1, 4).Select(j => CountryTable.Names[10 + j])], player.PlayersCountry);
        Assert.Equal([.. Enumerable.Range(1, 4).Select(j => player.flagsprite[10 + j])], player.PlayersCountryPic);
        Assert.Equal([11, 12, 13], player.SP1N);
        Assert.Equal([21, 22, 23], player.SP2N);
        Assert.Equal([31, 32, 33], player.WIN);
        // The reply holds "nm" as the text "2", so this also checks that numbers are read from
        // text.
        Assert.Equal(2, player.LastMatch);
        Assert.Equal(format, player.MType);
        Assert.All(player.PlayersNameM, Assert.Empty);
        // The five sequences run side by side: the first member of each team and the first team picture.
        Assert.Equal([$"{Base}a/1.png?p=15", $"{Base}b/1.png?p=15", $"{Base}c/1.png?p=15", $"{Base}d/1.png?p=15", $"{Base}a/0.png?p=15"],
            ContestantPictureRequests(client));
    }

    [Fact]
    public void A_contestant_login_stores_the_account_and_reads_nothing_of_a_viewer()
    {
        var client = LoggedIn("p", "L");
        var player = client.Player;

        Assert.Equal("7", client.Preferences.GetString(PrefKeys.username));
        Assert.Equal("pw", client.StoredPassword());
        Assert.Equal(-1, player.answerPlayer);
        Assert.True(player.userMain);
        // The reply did carry a score of 12.5, a picture name and a country, so the starting
        // values seen here show that they were passed over, not that they were missing.
        Assert.Equal(0f, player.PlayerScore);
        Assert.Equal("", player.PlayerName);
        Assert.Equal("", player.picname);
        Assert.False(client.Preferences.HasKey(PrefKeys.country));
        Assert.DoesNotContain(client.Http.Requests, r => FakePictureHttp.IsViewerPicture(r.Url));
        Assert.Equal(SceneNames.Menu, client.Scenes.ActiveScene!.Name);
    }

    [Theory]
    [InlineData("T")]
    [InlineData("L")]
    public void A_contestant_reply_during_a_six_contestant_programme_changes_nothing(string format)
    {
        var client = OnLogin();
        client.Type(LoginScreen.LoginUsername, "7");
        client.Type(LoginScreen.LoginPassword, "pw");
        // The Player starts with "L", under which the same replies are accepted, so this
        // assignment is what makes the reply unwelcome. The snapshot comes after the typing, so
        // the typed text is in both snapshots.
        client.Player.MType = "M";
        var before = ScreenSnapshot.Take(client.Scenes);

        client.Reply("CLoginF", LoginReply("p", format));

        Assert.Equal(before, ScreenSnapshot.Take(client.Scenes));
        Assert.Equal("M", client.Player.MType);
        Assert.False(client.Player.userMain);
        // An accepted contestant login sets this to -1, so 0 shows that it was not touched.
        Assert.Equal(0, client.Player.answerPlayer);
        Assert.All(client.Player.PlayersName, Assert.Empty);
        Assert.All(client.Player.PlayersNameM, Assert.Empty);
        Assert.False(client.Preferences.HasKey(PrefKeys.username));
        Assert.Null(client.StoredPassword());
    }

    /// <summary>
    /// Each row gives state, format, member and bad value, where null means that the member is
    /// absent. Many rows spoil the last member of a list, such as fn16 or cf8, so a reader that
    /// stored entries as it went would leave the earlier ones behind. The numbers 64, -1 and 99
    /// fail by range; "x", "many" and "1.5" fail as whole numbers or numbers. The table is built
    /// anew at each read, which matters because a JsonNode can belong to only one parent.
    /// </summary>
    public static TheoryData<string, string, string, JsonNode?> Unreadable => new()
    {
        { "v", "L", "fn16", null },
        { "v", "L", "cf4", 64 },
        { "v", "L", "WIN3", "x" },
        { "v", "M", "mq6", null },
        { "v", "M", "cf6", -1 },
        { "v", "T", "mr8", "1.5" },
        { "v", "T", "nmt", null },
        { "v", "L", "country", 64 },
        { "v", "L", "score", "many" },
        { "v", "L", "nm", null },
        { "v", "L", "picname", null },
        { "p", "L", "nm", null },
        { "p", "T", "cf8", 99 },
        { "p", "M", "SP2N1", null },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_reply_with_an_unreadable_member_stores_nothing_and_leaves_the_lists_and_the_screen(string state, string format, string member, JsonNode? value)
    {
        var client = OnLogin();
        client.Type(LoginScreen.LoginUsername, "7");
        client.Type(LoginScreen.LoginPassword, "pw");
        var before = ScreenSnapshot.Take(client.Scenes);

        client.Reply("CLoginF", value is null ? LoginReply(state, format).Without(member) : LoginReply(state, format).With(member, value));

        var player = client.Player;
        Assert.Equal(before, ScreenSnapshot.Take(client.Scenes));
        Assert.False(client.Preferences.HasKey(PrefKeys.username));
        Assert.Null(client.StoredPassword());
        // "L" is the starting value, so it is the "M" and "T" rows that show the format was not
        // stored.
        Assert.Equal("L", player.MType);
        Assert.Equal(0, player.LastMatch);
        Assert.All(player.PlayersName, Assert.Empty);
        Assert.All(player.PlayersNameM, Assert.Empty);
        Assert.All(player.PlayersCountry, Assert.Empty);
        Assert.All(player.SP1N, n => Assert.Equal(0, n));
        // Exactly one line may name the member, so the refusal can be traced in the log without
        // being repeated.
        Assert.Single(client.LogLines, l => l.StartsWith($"CLoginF: member \"{member}\"", StringComparison.Ordinal));
        // No download may start before the whole reply has proved readable.
        Assert.Empty(client.Http.Requests);
    }
}

using Client.Home;
using Client.Platform;
using Client.Tests.Harness;
using Client.Tests.Account;
using Client.Tests.Platform;

namespace Client.Tests.Match;

/// <summary>The contestants' pictures: fetched one after another per sequence, the fallback for any that fails.</summary>
public class ContestantPicturesTests
{
    private const string Base = "https://127.0.0.1:2022/PROFILE/";

    /// <summary>
    /// Encoded by the client's own image code, so the reply is a picture it can really decode.
    /// </summary>
    private static HttpReply Picture(ClientHarness client) => HttpReply.Ok(client.Images.EncodePng(PictureFixtures.Numbered(20, 20)));

    [Fact]
    public void The_eight_contestants_come_one_at_a_time_each_with_the_size_query_and_show_the_fallback_until_then()
    {
        var client = MatchFixture.OnHome(contestant: true, user: "3", format: "T");
        var player = client.Player;
        Assert.All(player.PlayersPicM, p => Assert.Same(player.PlayerPicF, p));

        for (var k = 1; k <= 8; k++)
        {
            // The newest request must be number k at each pass; if all eight were asked for at
            // once, the first pass would already find 8.
            Assert.Equal($"{Base}t/{k}.png?p=15", client.Http.Requests.Last().Url);
            client.Http.AnswerWhere(u => u.Contains("/t/"), Picture(client));
            client.Advance(1.0 / ClientHarness.Fps);
        }

        Assert.Equal(8, client.Http.Requests.Count(r => r.Url.Contains("/t/")));
        Assert.All(player.PlayersPicM, p => Assert.NotSame(player.PlayerPicF, p));
        // Contestant 3 sits at index 2, and his home screen shows that same picture.
        Assert.Same(player.PlayersPicM[2], client.Picture(MenuScreen.ProfilePicture));
    }

    [Fact]
    public void With_the_picture_server_unreachable_every_member_and_team_picture_is_the_fallback()
    {
        var client = MatchFixture.OnHome(contestant: true, user: "6");
        // The limit of 20 passes keeps a sequence that never finishes from hanging the test; the
        // pending count is checked afterwards.
        for (var i = 0; i < 20 && client.Http.Pending > 0; i++)
        {
            client.Http.AnswerWhere(_ => true, HttpReply.Failed("connection refused"));
            client.Advance(1.0 / ClientHarness.Fps);
        }

        var player = client.Player;
        Assert.Equal(0, client.Http.Pending);
        Assert.All(player.PlayersPic, p => Assert.Same(player.PlayerPicF, p));
        Assert.All(player.PlayersPicMain, p => Assert.Same(player.PlayerPicF, p));
        // Sixteen members and four teams make 20, so a failed picture is neither asked for again
        // nor ends its sequence.
        Assert.Equal(20, client.Http.Requests.Count);
        // The first four requests are one per team, made side by side; only then comes team a's
        // second. The range cuts off the common start and the size query.
        Assert.Equal(["a/1", "b/1", "c/1", "d/1", "a/0"], client.Http.Requests.Take(5).Select(r => r.Url[Base.Length..^"?p=15".Length].Replace(".png", "")));
    }

    [Fact]
    public void A_contestant_at_home_sees_his_own_member_picture_once_his_teams_sequence_has_ended()
    {
        var client = MatchFixture.OnHome(contestant: true, user: "6");
        for (var i = 0; i < 20 && client.Http.Pending > 0; i++)
        {
            client.Http.AnswerWhere(_ => true, Picture(client));
            client.Advance(1.0 / ClientHarness.Fps);
        }

        // Needed because two nulls would also count as the same object in the next check.
        Assert.NotNull(client.Player.PlayersPic[5]);
        Assert.Same(client.Player.PlayersPic[5], client.Picture(MenuScreen.ProfilePicture));
    }

    /// <summary>An eight-contestant login whose pictures are answered one by one; <paramref name="failing"/> entries fail.</summary>
    private static ClientHarness EightWithPictures(params int[] failing)
    {
        var client = MatchFixture.OnHome(contestant: true, user: "3", format: "T");
        for (var k = 1; k <= 8; k++)
        {
            client.Http.AnswerWhere(u => u.Contains("/t/"), failing.Contains(k - 1) ? HttpReply.Failed("not found") : Picture(client));
            client.Advance(1.0 / ClientHarness.Fps);
        }
        client.Http.Requests.Clear();
        return client;
    }

    [Fact]
    public void An_eight_contestant_match_end_keeps_the_pictures_it_holds_and_fetches_only_those_that_failed()
    {
        var client = EightWithPictures(failing: 4);
        var player = client.Player;
        var held = player.PlayersPicM.ToArray();
        Assert.Same(player.PlayerPicF, held[4]);

        client.Send("StartEndGame", ("t", "T"), ("nm", "1"), ("nmt", 1));

        Assert.Equal([$"{Base}t/5.png?p=15"], client.Http.Requests.Select(r => r.Url));
        // Until it comes, and after, every other entry keeps the picture it had: no flash of the fallback.
        Assert.Equal(held, player.PlayersPicM);
        client.Http.AnswerWhere(_ => true, Picture(client));
        client.Advance(1.0 / ClientHarness.Fps);
        Assert.Equal(held.Where((_, i) => i != 4), player.PlayersPicM.Where((_, i) => i != 4));
        Assert.NotSame(player.PlayerPicF, player.PlayersPicM[4]);

        client.Send("StartEndGame", ("t", "T"), ("nm", "2"), ("nmt", 2));
        Assert.Empty(client.Http.Requests.Skip(1));
    }

    [Fact]
    public void A_login_fetches_every_picture_again()
    {
        var client = EightWithPictures();
        client.Reply("CLoginF", LoginFixture.LoginReply("p", "T"));

        Assert.All(client.Player.PlayersPicM, p => Assert.Same(client.Player.PlayerPicF, p));
        Assert.Equal($"{Base}t/1.png?p=15", Assert.Single(client.Http.Requests).Url);
    }
}

using System.Numerics;
using Client.Core;
using Client.Home;
using Client.Match;
using Client.Platform;
using Client.Tests.Account;
using Client.Tests.Harness;
using Protocol;
using SkiaSharp;
using Toolkit.Elements;
using Toolkit.Input;

namespace Client.Tests.Home;

/// <summary>"CTop10" and "checkrank": the ten places with their pictures, and the viewer's own rank card. With the
/// match tests: the rank's screens include the answer window's ring, which follows the class-wide timer.</summary>
[Collection(Client.Tests.Match.MatchWindows.Name)]
public class LeaderboardTests
{
    /// <summary>
    /// One colour for each place, so a picture in the wrong row is noticed. The closest two, the
    /// fourth and the ninth, differ by 90 in total, well over the 30 that AssertClose allows.
    /// </summary>
    private static readonly SKColor[] Colours =
    [
        new(230, 40, 40), new(40, 200, 60), new(40, 60, 230), new(240, 220, 40), new(230, 40, 220),
        new(40, 220, 220), new(250, 250, 250), new(20, 20, 20), new(240, 140, 30), new(120, 60, 20),
    ];

    private static ClientHarness OnHome()
    {
        var client = HomeFixture.LoggedIn();
        // The pictures the login fetches (the viewer's own, the contestants') are not part of these tests.
        client.AnswerLoginPictures(_ => HttpReply.Failed("404"));
        // The opening has already sent its own requests by now; without this they would mix with
        // those a test counts.
        client.Channel.Sent.Clear();
        return client;
    }

    /// <summary>
    /// In the order asked, so index 0 is the first picture requested since the list was last
    /// cleared.
    /// </summary>
    private static string[] PictureUrls(ClientHarness client) => [.. client.Http.Requests.Select(r => r.Url)];

    /// <summary>The colour at the centre of the picture a place shows.</summary>
    private static SKColor Shown(ClientHarness client, int place)
    {
        // Places count from 1, the element paths from 0.
        var image = client.Get<PictureElement>(MenuScreen.PlacePicture[place - 1]).Sprite?.Image;
        Assert.NotNull(image);
        // Four bytes to a pixel, row by row. For a 200 x 200 picture the centre starts at (100 *
        // 200 + 100) * 4 = 80400.
        var i = (image.Height / 2 * image.Width + image.Width / 2) * 4;
        return new SKColor(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    /// <summary>
    /// JPEG is lossy, so the colour that comes back is only near the one drawn. The three channel
    /// differences are added up and must stay below 30.
    /// </summary>
    private static void AssertClose(SKColor expected, SKColor actual) =>
        Assert.True(Math.Abs(expected.Red - actual.Red) + Math.Abs(expected.Green - actual.Green) + Math.Abs(expected.Blue - actual.Blue) < 30,
            $"expected about {expected}, got {actual}");

    [Fact]
    public void The_ten_places_show_their_names_scores_flags_and_ask_for_the_rank()
    {
        var client = OnHome();

        client.Reply("CTop10", HomeFixture.Top10().With("country3", 17).With("score7", "0012.50"));

        Assert.Equal(1, client.Opacity(MenuScreen.Leaderboard));
        Assert.Equal("مشاهد 3", client.Text(MenuScreen.PlaceName[2]));
        // One form for a score on the home screen, the card's: "0012.50" and "12.5" read alike, a word stays as sent.
        Assert.Equal("12.50", client.Text(MenuScreen.PlaceScore[6]));
        Assert.Equal("704.00", client.Text(MenuScreen.PlaceScore[7]));
        Assert.Same(client.Player.flagsprite[17], client.Get<PictureElement>(MenuScreen.PlaceFlag[2]).Sprite);
        Assert.Equal("العراق", client.Player.flag[17]);
        Assert.All(MenuScreen.Place, p => Assert.Equal(1, client.Opacity(p)));
        var rank = Assert.Single(client.Channel.SentNamed(ToServer.getrank));
        Assert.Equal([("user", HomeFixture.ViewerName), ("pass", HomeFixture.Password)], LoginFixture.Members(rank.Payload));
        Assert.Equal("busy", client.State(MenuScreen.RankWait));
    }

    [Fact]
    public void Pictures_come_one_at_a_time_in_place_order_each_at_200_by_200()
    {
        var client = OnHome();
        // The blank and the slash in this name must be escaped in the address, or the slash would
        // split the path.
        client.Reply("CTop10", HomeFixture.Top10().With("picname1", "a b/c"));

        for (var i = 0; i < 10; i++)
        {
            // The next picture is asked for only once the one before it has come.
            Assert.Equal(i + 1, client.Http.Requests.Count);
            // Exactly one download is open at a time. Answering it and advancing lets the next
            // iteration find one more request.
            Assert.Equal(1, client.Http.Pending);
            client.Http.Answer(HttpReply.Ok(HomeFixture.Jpeg(Colours[i])));
            client.Advance(0.05);
        }

        Assert.Equal("https://127.0.0.1:2022/PROFILEUSERS/a%20b%2Fc.jpg?p=150", PictureUrls(client)[0]);
        Assert.Equal("https://127.0.0.1:2022/PROFILEUSERS/pic10.jpg?p=150", PictureUrls(client)[9]);
        for (var place = 1; place <= 10; place++)
            AssertClose(Colours[place - 1], Shown(client, place));
        // The downloads are 300 x 300, so this size shows that the picture was scaled down after
        // loading.
        var last = client.Player.picRigesterconvert2!;
        Assert.Equal((200, 200), (last.Width, last.Height));
    }

    /// <summary>
    /// The second download fails outright and the third succeeds with bytes that are no picture.
    /// The third request shows that a failure does not break the chain, and place 2 must still hold
    /// the very sprite it had before the reply.
    /// </summary>
    [Fact]
    public void A_picture_that_fails_leaves_its_place_as_it_was_and_the_others_still_load()
    {
        var client = OnHome();
        var empty = client.Get<PictureElement>(MenuScreen.PlacePicture[1]).Sprite;
        client.Reply("CTop10", HomeFixture.Top10(3));

        client.Http.Answer(HttpReply.Ok(HomeFixture.Jpeg(Colours[0])));
        client.Advance(0.05);
        client.Http.Answer(HttpReply.Failed("HTTP 404"));
        client.Advance(0.05);
        client.Http.Answer(HttpReply.Ok([1, 2, 3]));
        client.Advance(0.05);

        Assert.Equal(3, client.Http.Requests.Count);
        AssertClose(Colours[0], Shown(client, 1));
        Assert.Same(empty, client.Get<PictureElement>(MenuScreen.PlacePicture[1]).Sprite);
    }

    [Fact]
    public void Leaving_the_home_scene_ends_the_pictures_at_the_next_download()
    {
        var client = OnHome();
        client.Reply("CTop10", HomeFixture.Top10());
        client.Http.Answer(HttpReply.Ok(HomeFixture.Jpeg(Colours[0])));
        client.Advance(0.05);

        // The second download is still open when the scene changes. Its answer arrives afterwards
        // and must not lead to a third request, which is why the count stays at 2.
        client.Load(SceneNames.Wait);
        client.Http.Answer(HttpReply.Ok(HomeFixture.Jpeg(Colours[1])));
        client.Advance(1);

        Assert.Equal(2, client.Http.Requests.Count);
        Assert.Equal(0, client.Http.Pending);
    }

    [Fact]
    public void A_leaderboard_off_the_home_scene_is_kept_but_not_shown()
    {
        var client = OnHome();
        client.Load(SceneNames.InGame);

        client.Reply("CTop10", HomeFixture.Top10());
        client.Advance(1);

        // The reply's data is stored although no row can show it: index 3 is place 4 and index 9
        // is place 10. Neither a picture nor the rank is asked for.
        Assert.Equal("مشاهد 4", client.Player.names10[3]);
        Assert.Equal("pic10", client.Player.picname10[9]);
        Assert.True(client.Player.top10state);
        Assert.Empty(client.Http.Requests);
        Assert.Empty(client.Channel.SentNamed(ToServer.getrank));
    }

    [Fact]
    public void No_leaderboard_hides_the_list_and_the_card_and_asks_for_no_rank()
    {
        var client = OnHome();
        client.Reply("CTop10", HomeFixture.Top10(2));
        // Gives the rank card something to show first, so that finding it hidden afterwards means
        // something.
        client.Reply("checkrank", new() { ["r"] = "4" });

        client.Reply("CTop10", new() { ["state"] = "false" });

        Assert.Equal(0, client.Opacity(MenuScreen.Leaderboard));
        Assert.Equal(0, client.Opacity(MenuScreen.RankCard));
        // The one request belongs to the first leaderboard; the "false" reply must not add a
        // second.
        Assert.Single(client.Channel.SentNamed(ToServer.getrank));
    }

    [Fact]
    public void Places_the_reply_leaves_out_or_cannot_read_keep_their_rows()
    {
        var client = OnHome();
        client.Reply("CTop10", HomeFixture.Top10(4));
        for (var i = 0; i < 4; i++)
        {
            client.Http.Answer(HttpReply.Ok(HomeFixture.Jpeg(Colours[i])));
            client.Advance(0.05);
        }
        client.Http.Requests.Clear();

        // Place 2's name is gone and place 3's country is no number: both rows stay as they were.
        client.Reply("CTop10", HomeFixture.Top10(4).Without("name2").With("country3", "x").With("name1", "الأول"));

        Assert.Equal("الأول", client.Text(MenuScreen.PlaceName[0]));
        Assert.Equal("مشاهد 2", client.Text(MenuScreen.PlaceName[1]));
        Assert.Same(client.Player.flagsprite[15], client.Get<PictureElement>(MenuScreen.PlaceFlag[2]).Sprite);
        Assert.All(MenuScreen.Place.Skip(4), p => Assert.Equal(0, client.Opacity(p)));
        // Places 5 to 10 were never sent (four viewers): no fault, nothing logged for them.
        Assert.Contains(client.LogLines, l => l.EndsWith("places 2, 3 unreadable; their rows stay as they were", StringComparison.Ordinal));
        // The places kept from before fetch their pictures again; none of the never-sent ones is fetched.
        Assert.Single(client.Http.Requests);
    }

    [Fact]
    public void The_rank_fills_the_viewers_own_card()
    {
        var client = OnHome();
        client.Player.PlayerScore = 12.5f;
        client.Reply("CTop10", HomeFixture.Top10());

        client.Reply("checkrank", new() { ["r"] = "27" });

        Assert.Equal("27", client.Text(MenuScreen.RankCardRank));
        Assert.Equal("12.50", client.Text(MenuScreen.RankCardScore));
        Assert.Equal(HomeFixture.ViewerName, client.Text(MenuScreen.RankCardName));
        Assert.Same(client.Player.flagsprite[13], client.Get<PictureElement>(MenuScreen.RankCardFlag).Sprite);
        Assert.Equal(1, client.Opacity(MenuScreen.RankCard));
        Assert.Equal("idle", client.State(MenuScreen.RankWait));
    }

    [Fact]
    public void The_rank_reaches_the_question_results_while_they_are_at_full_size()
    {
        var client = OnHome();
        client.Load(SceneNames.InGame);
        // Both conditions are set by hand: the results at scale 1 and their rank flag raised. The
        // reply then writes the rank and lowers the flag again.
        client.Player.SetScale(InGameScreen.Results, 1);
        client.Player.SetAnimationFlag(InGameScreen.Results, MatchStates.RankFlag, true);

        client.Reply("checkrank", new() { ["r"] = "8" });

        Assert.Equal("8", client.Text(InGameScreen.ResultsRank));
        Assert.False(client.Get<Toolkit.Animation.Animator>(InGameScreen.Results).GetBool(MatchStates.RankFlag));
    }

    /// <summary>
    /// Here the results panel is not prepared as in the test before, so even the in-game scene must
    /// ignore the rank.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.VsEnd)]
    [InlineData(SceneNames.InGame)]
    public void A_rank_on_another_screen_changes_nothing(string scene)
    {
        var client = OnHome();
        client.Load(scene);
        // Lets the scene run for a second before the snapshot. No time passes between the two
        // snapshots, so a difference could only come from the reply.
        client.Advance(1);
        var before = ScreenSnapshot.Take(client.Scenes);

        client.Reply("checkrank", new() { ["r"] = "3" });

        Assert.Equal(before, ScreenSnapshot.Take(client.Scenes));
    }

    [Fact]
    public void The_list_scrolls_with_the_mouse_wheel_and_by_dragging()
    {
        var client = OnHome();
        client.Reply("CTop10", HomeFixture.Top10());
        var view = client.Get<ScrollView>(MenuScreen.LeaderboardScroll);
        var router = new InputRouter(client.Scenes, new MemoryClipboard(), new ApproximateTextMeasurer());
        var inside = new Vector2(270, 600);

        // The wheel goes first and its offset is kept, since the drag has to scroll further from
        // there. Dragging 80 up moves the content up and so raises the offset.
        router.Wheel(inside, new Vector2(0, 2));
        var wheeled = view.Offset.Y;
        router.PointerDown(inside);
        router.PointerMove(inside - new Vector2(0, 80));
        router.PointerUp(inside - new Vector2(0, 80));

        Assert.True(wheeled > 0, "the wheel did not scroll the list");
        Assert.True(view.Offset.Y > wheeled, "dragging did not scroll the list");
        // The offset may reach the end of the list but not pass it.
        Assert.True(view.Offset.Y <= view.MaxOffset().Y);
    }

    private static System.Text.Json.Nodes.JsonObject Top10Named(string tag)
    {
        var reply = HomeFixture.Top10();
        for (var i = 1; i <= 10; i++)
            reply["picname" + i] = tag + i;
        return reply;
    }

    [Fact]
    public void Of_leaderboards_that_come_in_one_frame_only_the_last_is_shown_and_asked_for()
    {
        var client = OnHome();
        client.Channel.Inject("CTop10", Top10Named("a").With("name1", "أول"));
        client.Channel.Inject("checkrank", new System.Text.Json.Nodes.JsonObject { ["r"] = "9" });
        client.Channel.Inject("CTop10", Top10Named("b").With("name1", "ثان"));
        client.Advance(1.0 / ClientHarness.Fps);

        Assert.Equal("ثان", client.Text(MenuScreen.PlaceName[0]));
        Assert.Single(client.Channel.SentNamed(ToServer.getrank));
        Assert.All(PictureUrls(client), url => Assert.Contains("/b", url));
        // The rank that came between them was handled, before the leaderboard that came after it.
        Assert.Equal("9", client.Text(MenuScreen.RankCardRank));
    }

    [Fact]
    public void A_newer_leaderboard_cancels_the_picture_downloads_of_the_one_it_replaces()
    {
        var client = OnHome();
        client.Reply("CTop10", Top10Named("a"));
        var first = Assert.Single(client.Http.Requests);
        Assert.Contains("/a1.jpg", first.Url);

        client.Reply("CTop10", Top10Named("b"));
        var before = client.Get<PictureElement>(MenuScreen.PlacePicture[0]).Sprite;
        client.Http.AnswerWhere(u => u.Contains("/a1.jpg"), HttpReply.Ok(HomeFixture.Jpeg(Colours[0])));
        client.Advance(0.1);

        Assert.True(first.Cancel.IsCancellationRequested);
        Assert.DoesNotContain(PictureUrls(client), url => url.Contains("/a2.jpg"));
        Assert.Contains(PictureUrls(client), url => url.Contains("/b1.jpg"));
        // The replaced leaderboard's picture, come after all, is not put up.
        Assert.Same(before, client.Get<PictureElement>(MenuScreen.PlacePicture[0]).Sprite);
    }
}

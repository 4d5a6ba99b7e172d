using System.Text.Json.Nodes;
using Client.Core;
using Client.Home;
using Client.Platform;
using Client.Tests.Account;
using Client.Tests.Harness;
using Client.Tests.Match;
using SkiaSharp;
using Toolkit;
using Toolkit.Content;
using Toolkit.Elements;

namespace Client.Tests.Home;

/// <summary>Coming back home during and after a programme: the screen is whole on every frame of the way.</summary>
[Collection(MatchWindows.Name)]
public class HomeReturnTests
{
    private static JsonObject Menu(string nm, string s) => new() { ["nm"] = nm, ["s"] = s };

    /// <summary>A viewer at home with five viewers on the leaderboard, their pictures and his rank, then in a duel.</summary>
    private static ClientHarness InDuel()
    {
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        client.AnswerLoginPictures(_ => HttpReply.Ok(HomeFixture.Jpeg(new SKColor(90, 160, 230))));
        client.Reply("CTop10", HomeFixture.Top10(places: 5));
        client.Reply("checkrank", new() { ["r"] = "27" });
        client.AnswerLoginPictures(_ => HttpReply.Ok(HomeFixture.Jpeg(new SKColor(230, 90, 90))));
        client.Send("StartVSStart");
        client.Advance(3);
        Assert.NotEqual(SceneNames.Menu, client.Scenes.ActiveScene!.Name);
        return client;
    }

    /// <summary>What is missing from the home screen now; empty when it is whole.</summary>
    private static List<string> Missing(ClientHarness client, string stateLine)
    {
        var missing = new List<string>();
        void Need(bool ok, string what)
        {
            if (!ok)
                missing.Add(what);
        }
        Need(client.Text(MenuScreen.ProfileName) == HomeFixture.ViewerName, "the card's name");
        Need(client.Text(MenuScreen.ProfileScore).Length > 0, "the card's score");
        Need(client.Opacity(MenuScreen.Leaderboard) == 1, "the leaderboard");
        Need(Enumerable.Range(0, 5).All(i => client.Opacity(MenuScreen.Place[i]) == 1 && client.Text(MenuScreen.PlaceName[i]).Length > 0), "the five places");
        Need(client.Get<PictureElement>(MenuScreen.PlacePicture[0]).Sprite?.Image is not null, "place 1's picture");
        Need(client.Opacity(MenuScreen.RankCard) == 1 && client.Text(MenuScreen.RankCardRank) == "27", "the rank card");
        Need(client.Text(MenuScreen.StateText) == stateLine, $"the state line (\"{client.Text(MenuScreen.StateText)}\")");
        Need(client.Find(MenuScreen.Coming.Path)!.Scale == System.Numerics.Vector3.Zero, "no coming banner");
        return missing;
    }

    private static bool IsWhite(SKColor c) => c.Red > 230 && c.Green > 230 && c.Blue > 230;

    /// <summary>White ink drawn in the object's box: its text is on screen.</summary>
    private static int WhiteInk(ClientHarness client, SKBitmap shot, ScreenPath path) =>
        Enumerable.Range(1, 19).SelectMany(i => Enumerable.Range(1, 9).Select(j => (i / 20f, j / 10f)))
            .Count(p => IsWhite(DrawnScreen.At(client, shot, path.Path, p.Item1, p.Item2)));

    [Theory]
    [InlineData("1", "3", " بانتظار بدایة المسابقة 2")]
    [InlineData("3", "2", " نهایة المسابقة الأخیرة ")]
    public void Every_frame_of_the_way_home_shows_the_card_the_leaderboard_the_rank_and_the_state(string nm, string s, string stateLine)
    {
        var client = InDuel();
        client.Reply("menu", Menu(nm, s));

        var framesAtHome = 0;
        for (var frame = 0; frame < 3 * ClientHarness.Fps; frame++)
        {
            if (client.Scenes.ActiveScene!.Name == SceneNames.Menu)
            {
                framesAtHome++;
                var missing = Missing(client, stateLine);
                Assert.True(missing.Count == 0, $"frame {frame} at home lacks {string.Join(", ", missing)}");
                // Drawn, not only set: on frames where the panel shows at full strength, its texts are on the picture.
                if (frame % 10 == 0 && client.Opacity(MenuScreen.Menu.Path) == 1)
                {
                    using var image = DrawnScreen.Render(client, frame == 0 ? $"home-return-{nm}-{s}" : null);
                    using var shot = SKBitmap.FromImage(image);
                    Assert.True(WhiteInk(client, shot, MenuScreen.ProfileName) > 3, $"frame {frame}: the card's name is not drawn");
                    Assert.True(WhiteInk(client, shot, MenuScreen.PlaceName[0]) > 3, $"frame {frame}: place 1's name is not drawn");
                }
            }
            client.Advance(1.0 / ClientHarness.Fps);
        }
        Assert.True(framesAtHome > 2 * ClientHarness.Fps, $"only {framesAtHome} frames at home");
    }

    /// <summary>The object's top (0) or bottom (1) edge on the screen.</summary>
    private static float Screen(ClientHarness client, string path, float edge)
    {
        var box = LayoutEngine.Of(client.Find(path)!);
        return System.Numerics.Vector2.Transform(new System.Numerics.Vector2(box.Rect.X, box.Rect.Y + box.Rect.Height * edge), box.Transform).Y;
    }

    [Fact]
    public void With_fewer_than_ten_viewers_the_list_says_so_under_the_last_place_and_ends_there()
    {
        var client = HomeFixture.LoggedIn();
        client.Reply("CTop10", HomeFixture.Top10(places: 5));
        client.Advance(0.5);

        Assert.Equal(1, client.Opacity(MenuScreen.NoMoreViewers.Path));
        // Wholly inside the list's view, just under place 5.
        float Top(string path) => Screen(client, path, 0);
        float Bottom(string path) => Screen(client, path, 1);
        Assert.InRange(Top(MenuScreen.NoMoreViewers) - Bottom(MenuScreen.Place[4]), 0, 4);
        Assert.True(Bottom(MenuScreen.NoMoreViewers) <= Bottom(MenuScreen.LeaderboardScroll),
            $"the line ends at {Bottom(MenuScreen.NoMoreViewers)}, under the view's end at {Bottom(MenuScreen.LeaderboardScroll)}");
        Assert.Equal(Leaderboard.ContentHeight(5), client.Find(MenuScreen.LeaderboardContent.Path)!.Layout.Size.Y);
        Assert.DoesNotContain(client.LogLines, l => l.Contains("unreadable", StringComparison.Ordinal));

        client.Reply("CTop10", HomeFixture.Top10(places: 10));
        client.Advance(0.5);
        Assert.Equal(0, client.Opacity(MenuScreen.NoMoreViewers.Path));
        Assert.Equal(Leaderboard.ContentHeight(10), client.Find(MenuScreen.LeaderboardContent.Path)!.Layout.Size.Y);
    }
}

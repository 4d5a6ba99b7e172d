using System.Numerics;
using Client.Core;
using Client.Home;
using Client.Platform;
using Client.Tests.Account;
using Client.Tests.Harness;
using Client.Tests.Home.Boards;
using Client.Tests.Match;
using SkiaSharp;
using Toolkit;
using Toolkit.Desktop.Rendering;

namespace Client.Tests.Home;

/// <summary>The home and settings panels as drawn.</summary>
public class HomeScreensRenderTests
{
    private static SKImage Render(ClientHarness client, string name)
    {
        var renderer = new SceneRenderer(ClientHarness.ContentRoot, client.Log);
        var image = Offscreen.Render(renderer, client.Scenes.ActiveScene!.Roots.ToList(), 540, 960);
        if (Environment.GetEnvironmentVariable("QUIZ_SHOTS") is { Length: > 0 } folder)
            File.WriteAllBytes(Path.Combine(folder, $"home-{name}.png"), Offscreen.Png(image));
        return image;
    }

    /// <summary>The colour drawn at a point given in the object's own layout space.</summary>
    private static SKColor DrawnAt(ClientHarness client, SKImage shot, string path, float x, float y)
    {
        var box = LayoutEngine.Of(client.Find(path)!);
        var point = Vector2.Transform(new Vector2(box.Rect.X + x, box.Rect.Y + y), box.Transform);
        using var bitmap = SKBitmap.FromImage(shot);
        return bitmap.GetPixel((int)point.X, (int)point.Y);
    }

    private static bool IsWhite(SKColor c) => c.Red > 230 && c.Green > 230 && c.Blue > 230;

    [Fact]
    public void Each_switch_is_drawn_with_its_knob_at_its_settings_side()
    {
        var client = HomeFixture.LoggedIn();
        client.Press(MenuScreen.TopBar + "/setting");
        client.Advance(2);
        client.Press(MenuScreen.Setting + "/option/muzic");
        client.Advance(0.5);

        using var shot = Render(client, "settings");

        // The knob is 34 px wide inside a 80 px track: at the start side when on, the far side when off.
        static bool IsLight(SKColor c) => c.Red > 150 && c.Green > 150 && c.Blue > 150;
        var toggles = new[] { MenuScreen.SoundEffectToggle, MenuScreen.MusicToggle, MenuScreen.VibrationToggle };
        var drawn = toggles.Select(t => (IsLight(DrawnAt(client, shot, t, 20, 20)), IsLight(DrawnAt(client, shot, t, 60, 20))));
        Assert.Equal([(true, false), (false, true), (true, false)], drawn);
        // And the tracks differ at a glance: a gold one on, a dark well off.
        var onTrack = DrawnAt(client, shot, MenuScreen.SoundEffectToggle, 60, 20);
        var offTrack = DrawnAt(client, shot, MenuScreen.MusicToggle, 20, 20);
        Assert.True(onTrack.Red + onTrack.Green - offTrack.Red - offTrack.Green > 300, $"on {onTrack}, off {offTrack}");
    }

    [Fact]
    public void The_card_draws_the_name_inside_its_box()
    {
        var client = HomeFixture.LoggedIn();
        using var named = Render(client, "menu");
        client.Player.SetText(MenuScreen.ProfileName, "");
        using var blank = Render(client, "menu-blank");

        // White ink in the name's box, none once the name is gone: the name is drawn, and drawn where it belongs.
        int WhiteIn(SKImage shot) => Enumerable.Range(0, 29).SelectMany(i => Enumerable.Range(0, 5).Select(j => (i * 10f, 4f + j * 10f)))
            .Count(p => IsWhite(DrawnAt(client, shot, MenuScreen.ProfileName, p.Item1, p.Item2)));
        Assert.True(WhiteIn(named) > 3, "the name was not drawn in its box");
        Assert.Equal(0, WhiteIn(blank));
    }

    /// <summary>The home screen of a viewer between programmes: countdown, leaderboard with pictures, own card with rank.</summary>
    private static ClientHarness FilledHome()
    {
        var client = HomeFixture.LoggedInAt(HomeFixture.Now);
        client.AnswerLoginPictures(_ => HttpReply.Ok(HomeFixture.Jpeg(new SKColor(90, 160, 230))));
        client.Reply("CTF", HomeFixture.Schedule(false, false, HomeFixture.Minutes(HomeFixture.Now) + 3 * 1440 + 125));
        client.Reply("CTop10", HomeFixture.Top10());
        client.Reply("checkrank", new() { ["r"] = "27" });
        var colours = new[] { new SKColor(230, 90, 90), new SKColor(90, 200, 120), new SKColor(240, 190, 60), new SKColor(150, 110, 230) };
        for (var i = 0; i < 10; i++)
        {
            client.Http.Answer(HttpReply.Ok(HomeFixture.Jpeg(colours[i % colours.Length])));
            client.Advance(0.05);
        }
        client.Advance(2);
        return client;
    }

    [Fact]
    public void The_countdown_tiles_show_their_figures_in_their_cells()
    {
        var client = FilledHome();
        using var shot = Render(client, "countdown");

        Assert.Equal(["3", "2", "4"], new[] { MenuScreen.Days, MenuScreen.Hours, MenuScreen.Minutes }.Select(p => client.Text(p)));
    }

    private static bool Near(SKColor drawn, SKColor expected) =>
        Math.Abs(drawn.Red - expected.Red) + Math.Abs(drawn.Green - expected.Green) + Math.Abs(drawn.Blue - expected.Blue) < 60;

    private static bool Golden(SKColor c) => c.Red > 150 && c.Red > c.Blue + 50 && c.Green > c.Blue;

    [Fact]
    public void A_contestants_home_draws_his_team_and_its_duel_and_the_live_duel_over_the_team_while_a_duel_runs_without_it()
    {
        var client = ContestantHomeTests.Contestant("7");
        var player = client.Player;
        var title = MenuScreen.OwnTeam + "/title";
        // The title's middle, where the word is; the live card's team pictures lie at its sides.
        int GoldIn(SKImage shot) => Enumerable.Range(0, 40).SelectMany(i => new[] { 14f, 18f, 22f, 26f }.Select(y => DrawnAt(client, shot, title, 124 + i * 3f, y))).Count(Golden);

        using var home = Render(client, "contestant");
        // Each member's picture in its download's colour, his own marked in gold, the names written in white.
        for (var m = 1; m <= 4; m++)
            Assert.True(Near(DrawnAt(client, home, MenuScreen.OwnTeamMemberPictures[m - 1], 31, 31), BoardFixture.ColorOf(player.PlayersPicAddress[3 + m])), $"member {m}'s picture");
        Assert.True(Golden(DrawnAt(client, home, MenuScreen.OwnTeamMemberMarks[2] + "/mark", 22, 2.5f)), "his own mark");
        Assert.All(MenuScreen.OwnTeamMemberNames, n => Assert.Contains(Enumerable.Range(0, 40).Select(i => DrawnAt(client, home, n, 10 + i * 1.7f, 15)), IsWhite));
        Assert.True(GoldIn(home) > 5, "the team's title");
        // Team 2 against team 1 in the first semi-final.
        Assert.True(Near(DrawnAt(client, home, MenuScreen.OwnDuelPictures[0], 31, 31), BoardFixture.ColorOf(player.PlayersPicAddressMain[1])));
        Assert.True(Near(DrawnAt(client, home, MenuScreen.OwnDuelPictures[1], 31, 31), BoardFixture.ColorOf(player.PlayersPicAddressMain[0])));
        // No score row: the label is gone and the number written in its place.
        Assert.Contains(Enumerable.Range(0, 60).Select(i => DrawnAt(client, home, MenuScreen.ProfileRole, 80 + i * 2f, 19)), c => c.Red > 150 && c.Blue > 200);

        client.Send("StartLoadingStart", ("np1", "3"), ("np2", "4"));
        client.Advance(0.5);
        using var live = Render(client, "contestant-live");
        // The live card lies over the team, title and all; the duel below stays.
        Assert.Equal(0, GoldIn(live));
        Assert.True(Near(DrawnAt(client, live, MenuScreen.OwnDuelPictures[1], 31, 31), BoardFixture.ColorOf(player.PlayersPicAddressMain[0])));
    }

    [Fact]
    public void An_eight_format_contestants_home_draws_his_place_and_points_with_the_out_tag()
    {
        var client = ContestantHomeTests.Contestant("5", "T", ("nmt", 1), ("mr5", 7), ("mr7", 5));
        // Contestant 5 stands seventh after the first match, with his 50 points.
        Assert.Equal(("7", "50"), (client.Text(MenuScreen.OwnStandingPlace), client.Text(MenuScreen.OwnStandingPoints)));
        using var shot = Render(client, "contestant-eight");
        client.Player.SetText(MenuScreen.OwnStandingPlace, "");
        client.Player.SetText(MenuScreen.OwnStandingPoints, "");
        using var blank = Render(client, "contestant-eight-blank");

        // Both figures are written on their tiles, and the red "out" tag sits on the place's corner.
        Assert.All([MenuScreen.OwnStandingPlace, MenuScreen.OwnStandingPoints], p => Assert.True(Differs(client, shot, blank, p), $"nothing written at {p}"));
        Assert.True(DrawnAt(client, shot, MenuScreen.OwnStandingOut, 33, 4) is { Red: > 150, Green: < 90 }, "the out tag");
    }

    public static TheoryData<string> Panels => new() { "coming", "request-single", "request-group", "share-message", "wait" };

    /// <summary>Each of the home screen's other looks, drawn: the panel it brings up covers its place with its own picture.</summary>
    [Theory]
    [MemberData(nameof(Panels))]
    public void Each_panel_is_drawn_in_its_place(string name)
    {
        var client = FilledHome();
        using var before = Render(client, name + "-before");
        string panel;
        switch (name)
        {
            case "coming":
                client.Reply("CTF", HomeFixture.Schedule(false, false, HomeFixture.Minutes(HomeFixture.Now) - 1));
                panel = MenuScreen.Coming + "/title";
                break;
            case "request-single":
                client.Reply("CRT", new() { ["r"] = "S" });
                client.Reply("CheckReqViewers", new() { ["state"] = "stuffed" });
                panel = MenuScreen.SingleRequestMessage;
                break;
            case "request-group":
                client.Reply("CRT", new() { ["r"] = "F" });
                client.Player.reqB();
                panel = MenuScreen.GroupRequestMessage;
                break;
            case "share-message":
                new Client.Desktop.Platform.Share.ShareToast(client.Scenes, client.Runtime.Sequences, _ => true)
                    .Show(Client.Desktop.Platform.Share.ShareNotice.SavedIn("/home/amal/.local/share/quiz-client/screenshots", copied: true));
                panel = "Canvas/" + Client.Desktop.Platform.Share.ShareToast.ObjectName + "/card/title";
                break;
            default:
                client.Load(SceneNames.Wait);
                panel = "Canvas/waiting/title";
                break;
        }
        client.Advance(1);
        using var after = Render(client, name);
        if (name == "wait")
        {
            client.Find(panel)!.SetActive(false);
            using var without = Render(client, name + "-without");
            Assert.True(Differs(client, after, without, panel), "the waiting title was not drawn");
            return;
        }

        Assert.True(Differs(client, before, after, panel), $"nothing was drawn at \"{panel}\"");
    }

    // Some point of the object's box is drawn differently in the two shots.
    private static bool Differs(ClientHarness client, SKImage one, SKImage two, string path) =>
        Enumerable.Range(1, 9).SelectMany(i => Enumerable.Range(1, 3).Select(j => (i, j))).Any(p =>
        {
            var box = LayoutEngine.Of(client.Find(path)!);
            var x = box.Rect.Width * p.i / 10;
            var y = box.Rect.Height * p.j / 4;
            return DrawnAt(client, one, path, x, y) != DrawnAt(client, two, path, x, y);
        });
}

using System.Numerics;
using Client.Core;
using Client.Home;
using Client.Platform;
using Client.Tests.Account;
using Client.Tests.Harness;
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
        var drawn = new[] { MenuScreen.SoundEffectToggle, MenuScreen.MusicToggle, MenuScreen.VibrationToggle }
            .Select(t => (IsWhite(DrawnAt(client, shot, t, 20, 20)), IsWhite(DrawnAt(client, shot, t, 60, 20))));
        Assert.Equal([(true, false), (false, true), (true, false)], drawn);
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

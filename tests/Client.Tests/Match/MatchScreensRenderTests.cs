/*
 * Plays whole matches through a client and draws the scene at each phase, so a screen that cannot
 * be drawn fails even where no pixel is checked. Each test injects server events through
 * MatchFixture, advances the clock until the animations have settled, and takes a shot with
 * Render. DrawnAt then samples single pixels where a colour carries meaning: the chosen answer,
 * right and wrong, winner and loser. The events must come in the match's order, since each phase
 * builds on the screen the last one left.
 */
using Client.Core;
using Client.Home;
using Client.Match;
using Client.Tests.Harness;
using SkiaSharp;
using Toolkit;
using Toolkit.Desktop.Rendering;

namespace Client.Tests.Match;

/// <summary>The match screens as drawn, phase by phase.</summary>
[Collection(MatchWindows.Name)]
public class MatchScreensRenderTests
{
    /// <summary>
    /// Draws the client as it stands, without advancing its clock. The caller owns the returned
    /// image, hence the Dispose or using at the calls.
    /// </summary>
    private static SKImage Render(ClientHarness client, string name)
    {
        var renderer = new SceneRenderer(ClientHarness.ContentRoot, client.Log);
        var image = Offscreen.Render(renderer, client.Scenes.DrawRoots().ToList(), 540, 960);
        // With QUIZ_SHOTS set to an existing folder, each shot is also kept there as a PNG for
        // viewing by eye; unset or empty, nothing is written. A name used twice overwrites the
        // earlier picture.
        if (Environment.GetEnvironmentVariable("QUIZ_SHOTS") is { Length: > 0 } folder)
            File.WriteAllBytes(Path.Combine(folder, $"match-{name}.png"), Offscreen.Png(image));
        return image;
    }

    /// <summary>The colour drawn at the middle of an object, a little in from its start edge so a label does not cover it.</summary>
    private static SKColor DrawnAt(ClientHarness client, SKImage shot, string path, float fromLeft = 0.2f)
    {
        // The rectangle is in the object's own coordinates, so the point goes through the box's
        // transform to become a pixel of the shot. The layout is read now, not when the shot was
        // taken: advancing the client in between could sample the wrong place.
        var box = LayoutEngine.Of(client.Find(path)!);
        var point = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(box.Rect.X + box.Rect.Width * fromLeft, box.Rect.Y + box.Rect.Height / 2), box.Transform);
        using var bitmap = SKBitmap.FromImage(shot);
        return bitmap.GetPixel((int)point.X, (int)point.Y);
    }

    /// <summary>
    /// Wide margins instead of exact values let shading and blending vary. With red 60 and blue 70,
    /// green must be above 140.
    /// </summary>
    private static bool Greenish(SKColor c) => c.Green > 140 && c.Green > c.Red + 60 && c.Green > c.Blue + 40;

    /// <summary>
    /// Blue is not looked at: red 210 passes with any green below 130.
    /// </summary>
    private static bool Reddish(SKColor c) => c.Red > 170 && c.Red > c.Green + 80;

    private static bool Amber(SKColor c) => c.Red > 200 && c.Green > 120 && c.Blue < 90;

    [Fact]
    public void A_viewer_goes_through_every_phase_on_screen()
    {
        // Without sound effects the phases run on their shorter timings, which the waits below are
        // chosen for.
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        client.Send("StartVSStart");
        client.Advance(3);
        Render(client, "viewer-1-vs-start").Dispose();
        client.Send("quesp");
        client.Advance(2.3);
        Render(client, "viewer-2-category").Dispose();
        client.Press(InGameScreen.Slots[3 - 1]);
        client.Advance(0.5);
        Render(client, "viewer-3-category-chosen").Dispose();
        client.Advance(3);
        client.Send("StartLoadingStart");
        client.Advance(1.2);
        Render(client, "viewer-4-loading").Dispose();
        client.Send("StartInGame");
        // The answer window opens about 7 seconds after the question, so at 8 the buttons take a
        // press.
        client.Advance(8);
        Render(client, "viewer-5-question").Dispose();
        // The fixture's right answer is 1, so choosing the third gives the reveal a right button
        // and a wrong choice to colour at the same time.
        client.Press(InGameScreen.AnswerButtons[3 - 1]);
        client.Advance(0.3);
        using (var answered = Render(client, "viewer-6-answered"))
            Assert.True(Amber(DrawnAt(client, answered, InGameScreen.AnswerButtons[2])), "the chosen answer is not drawn in its own colour");
        client.Send("gav");
        client.Send("CheckAnswer");
        client.Advance(0.5);
        using (var reveal = Render(client, "viewer-7-reveal"))
        {
            Assert.True(Greenish(DrawnAt(client, reveal, InGameScreen.AnswerButtons[0])), "the right answer is not drawn green");
            Assert.True(Reddish(DrawnAt(client, reveal, InGameScreen.AnswerButtons[2])), "the wrong choice is not drawn red");
        }
        client.Send("StartInGameEnd");
        client.Advance(2.5);
        Render(client, "viewer-8-results").Dispose();
        client.Send("StartVSEnd");
        client.Advance(2);
        Render(client, "viewer-9-vs-end").Dispose();
        client.Send("StartEndGame");
        client.Advance(3);
        Render(client, "viewer-10-home").Dispose();
        Assert.Equal(SceneNames.Menu, client.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_team_contestant_sees_both_teams_in_every_phase()
    {
        // Contestant 6 belongs to team 2 (5 to 8), which the fixture's np2 puts on the second
        // side, so he plays this duel.
        var client = MatchFixture.OnHome(contestant: true, user: "6", arrange: MatchFixture.SoundEffectsOff);
        client.Send("StartVSStart");
        client.Advance(3);
        Render(client, "team-1-vs-start").Dispose();
        client.Send("StartLoadingStart");
        client.Advance(1.2);
        client.Send("StartInGame");
        client.Advance(8);
        client.Send("SndAnswer", ("p", 1), ("np", 3), ("a", 2));
        client.Send("SndAnswer", ("p", 2), ("np", 1), ("a", 1));
        client.Press(InGameScreen.AnswerButtons[3 - 1]);
        client.Advance(0.3);
        Render(client, "team-2-question-answered").Dispose();
        client.Send("CheckAnswer");
        client.Advance(0.5);
        Render(client, "team-3-reveal").Dispose();
        client.Send("StartInGameEnd");
        client.Advance(2.5);
        Render(client, "team-4-duel-panel").Dispose();
        // These totals reverse the fixture's 120 to 80, making side 1 the loser: plate 0 must be
        // red and plate 1 green.
        client.Send("StartVSEnd", ("sc1", "40"), ("sc2", "55"));
        client.Advance(2);
        using (var end = Render(client, "team-5-vs-end"))
        {
            Assert.True(Reddish(DrawnAt(client, end, VsEndScreen.ScorePlates[0], 0.1f)), "the loser's score is not drawn on red");
            Assert.True(Greenish(DrawnAt(client, end, VsEndScreen.ScorePlates[1], 0.1f)), "the winner's score is not drawn on green");
        }
        Assert.Equal(SceneNames.VsEnd, client.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_contestant_whose_team_does_not_play_follows_the_duel_at_home()
    {
        // Contestant 10 is in team 3 (9 to 12) while the fixture's duel is between teams 1 and 2,
        // so he stays on the home screen and sees the live duel panel there.
        var client = MatchFixture.OnHome(contestant: true, user: "10", arrange: MatchFixture.SoundEffectsOff);
        client.Send("StartVSStart");
        client.Send("StartLoadingStart", ("sc1", "3000"), ("sc2", "1500"));
        client.Advance(0.5);
        Render(client, "home-1-live-duel").Dispose();
        client.Send("StartInGameEnd", ("sc1", "12"), ("sc2", "30"), ("nm", "3"));
        client.Advance(0.5);
        Render(client, "home-2-live-duel-after-question").Dispose();
        // A second client, as a viewer, is needed for the ring; the contestant's client is not
        // advanced meanwhile, so its panel can still be checked at the end.
        var viewer = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        viewer.Send("StartVSStart");
        viewer.Advance(1.2);
        Render(viewer, "home-3-ring").Dispose();
        Assert.Equal(1, client.Opacity(HomeMatchScreen.LiveDuel));
    }

    [Fact]
    public void An_eight_format_contestant_sees_his_own_card_score_and_results()
    {
        // The format is given twice: here for the player's own state, and as "t" in each event,
        // because the fixture's payload says L unless told otherwise.
        var client = MatchFixture.OnHome(contestant: true, user: "3", format: "T", arrange: MatchFixture.SoundEffectsOff);
        client.Send("StartVSStart", ("t", "T"));
        client.Advance(3);
        Render(client, "eight-1-vs-start").Dispose();
        client.ToOpenWindow(("t", "T"), ("aq", 2), ("sq", 200));
        client.Press(InGameScreen.AnswerButtons[1]);
        client.Send("CheckAnswer", ("t", "T"));
        client.Advance(0.5);
        Render(client, "eight-2-reveal").Dispose();
        // Scores are joined by * in contestant order, so the third entry is contestant 3's. 230
        // replaces the fixture's 30, which shows that the card takes the new value.
        client.Send("StartInGameEnd", ("t", "T"), ("sp", "10*20*230*40*50*60*70*80"));
        client.Advance(2.2);
        Render(client, "eight-3-results").Dispose();

        Assert.Equal("230", client.Text(InGameScreen.OwnScore));
        Assert.Equal("230", client.Text(InGameScreen.ResultsScore));
        Assert.Equal("متسابق 3", client.Text(InGameScreen.ResultsName));
        // His rank stays blank on the card although the payload carries standings.
        Assert.Equal("", client.Text(InGameScreen.ResultsRank));
    }
}

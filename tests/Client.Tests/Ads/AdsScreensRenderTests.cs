/*
 * Checks the ad screens by their pixels, where state checks would not notice a wrong colour, a
 * mirrored picture or a missing veil. Each test brings the client to a screen through server
 * answers, renders it and samples single points inside named elements. The colour limits are loose
 * ranges and not exact values, so blending at the sampled point does not fail them.
 */
using Client.Ads;
using Client.Core;
using Client.Platform;
using Client.Tests.Account;
using Client.Tests.Harness;
using Protocol;
using SkiaSharp;
using Toolkit;

namespace Client.Tests.Ads;

/// <summary>The update notice and the home video as drawn.</summary>
public class AdsScreensRenderTests
{
    /// <summary>
    /// The plain mean of the three channels, from 0 to 255, is enough to compare one point before
    /// and after dimming.
    /// </summary>
    private static float Brightness(SKColor c) => (c.Red + c.Green + c.Blue) / 3f;

    /// <summary>A 16:9 picture: teal on its left half, orange on its right.</summary>
    private static RgbaImage TwoColourFrame()
    {
        // Two plainly different halves make a mirrored picture visible, which a single colour
        // would hide.
        const int w = 320, h = 180;
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Pixels lie row by row with four bytes each, in the order red, green, blue,
                // alpha.
                var i = (y * w + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = x < w / 2 ? ((byte)20, (byte)160, (byte)170, (byte)255) : ((byte)240, (byte)120, (byte)20, (byte)255);
            }
        return new RgbaImage(w, h, pixels);
    }

    [Fact]
    public void The_update_notice_shows_its_sign_title_and_store_button()
    {
        var client = AdsFixture.Viewer();
        // The rule names 9.0.0 as the lowest version, which makes this client out of date and
        // brings up the notice.
        client.Reply(ToClient.CUFA, AdsFixture.Cufa(0, "9.0.0"));
        client.Advance(1);

        using var shot = DrawnScreen.Render(client, "ads-update-notice");

        var sign = DrawnScreen.At(client, shot, Player.ServerErrorSignPath.Path, 0.5f, 0.12f);
        Assert.True(sign.Red > 200 && sign.Green > 140 && sign.Blue < 120, $"the sign is not the update sign's gold: {sign}");
        var button = DrawnScreen.At(client, shot, Player.ServerErrorPath + "/try again", 0.1f, 0.5f);
        Assert.True(button.Red > 200 && button.Green > 150, $"the store button is not drawn: {button}");
    }

    [Fact]
    public void The_home_video_plays_framed_in_the_middle_with_the_home_screen_dimmed_behind()
    {
        var client = AdsFixture.Viewer();
        // The fake video shows this picture while it plays, so the test knows which colour belongs
        // on which side.
        client.Video.Frame = TwoColourFrame();
        using var before = DrawnScreen.Render(client, "ads-home-before-video");
        // Measured before the video arrives, at the same point that is sampled again at the end,
        // so the dimming is judged against the screen itself.
        var homeCorner = Brightness(DrawnScreen.At(client, before, "Canvas/Menu/info", 0.1f, 0.5f));

        client.NewManifest(1, AdsFixture.Manifest(1, home: AdsFixture.Media + "home.mp4"));
        client.AnswerAd(AdsFixture.Media + "home.mp4", HttpReply.Ok(AdsFixture.Video()));
        client.Advance(2.5);
        using var shot = DrawnScreen.Render(client, "ads-home-video");

        // Right to left the picture keeps its own sides: teal on the left, orange on the right.
        var left = DrawnScreen.At(client, shot, AdsScreen.Video.Path, 0.25f, 0.5f);
        var right = DrawnScreen.At(client, shot, AdsScreen.Video.Path, 0.75f, 0.5f);
        Assert.True(left.Green > 130 && left.Blue > 140 && left.Red < 60, $"left of the video: {left}");
        Assert.True(right.Red > 210 && right.Blue < 60, $"right of the video: {right}");
        // Less than half the earlier brightness is required, so a barely visible veil would not
        // pass.
        Assert.True(Brightness(DrawnScreen.At(client, shot, "Canvas/Menu/info", 0.1f, 0.5f)) < homeCorner * 0.5f, "the home screen is not dimmed behind the video");
    }
}

/*
 * Checks the share button from the press to the share sheet, with the screen, the data directory
 * and the sheet replaced by the harness's own. A press only marks the share as processing; the
 * capture, the PNG file and the hand-over follow when the frame ends, so the tests advance one
 * frame before they look. Failures must reach the sheet as well, and must leave the button usable.
 */
using Client.Core;
using Client.Home;
using Client.Tests.Harness;
using SkiaSharp;

namespace Client.Tests.Home;

/// <summary>The share button: a capture at the end of the frame, saved as an RGB PNG named by the time, and handed on.</summary>
public class ShareTests
{
    private const string ShareButton = "Canvas/Menu/info/actions/share";

    private static ClientHarness OnHome()
    {
        var client = HomeFixture.LoggedIn();
        // Month, day, hour, minute and second are all single digits, so the file name expected
        // below also proves the padding with zeros.
        client.DeviceClock.LocalNow = new DateTime(2027, 3, 5, 9, 4, 7, DateTimeKind.Local);
        return client;
    }

    /// <summary>
    /// Looked up afresh on each call, which lets the scene test compare the object found before a
    /// load with the one found after it.
    /// </summary>
    private static Share ShareOf(ClientHarness client) => client.Find(Player.ObjectName)!.Get<Share>()!;

    [Fact]
    public void The_screen_is_saved_as_an_rgb_png_named_by_the_local_time_and_shared()
    {
        var client = OnHome();
        // A frame 54 wide and 96 high in one colour, with three different channel values so that
        // swapped channels would show.
        client.Screen.Frame = FakeScreen.Solid(54, 96, 200, 30, 90);

        client.Press(ShareButton);
        Assert.True(ShareOf(client).isProcessing);
        client.Advance(1.0 / ClientHarness.Fps);

        var png = client.DataDirectory.Read(Share.Folder, "2027-03-05-090407.png");
        Assert.NotNull(png);
        // The header's colour type 2 is truecolour without alpha, 8 bits a channel.
        Assert.Equal((54, 96, 8, 2), (BigEndian(png, 16), BigEndian(png, 20), png[24], png[25]));
        using var decoded = SKBitmap.Decode(png);
        // (27, 48) is the middle of the 54 by 96 picture.
        Assert.Equal(new SKColor(200, 30, 90), decoded.GetPixel(27, 48));
        var (path, shared) = Assert.Single(client.ShareSheet.Shared);
        Assert.Equal(client.DataDirectory.PathOf(Share.Folder, "2027-03-05-090407.png"), path);
        // The sheet receives the same bytes that were written to the file, not a second encoding.
        Assert.Equal(png, shared);
        Assert.False(ShareOf(client).isProcessing);
    }

    [Fact]
    public void Two_taps_in_one_frame_make_one_capture_and_one_share()
    {
        var client = OnHome();

        client.Press(ShareButton);
        // No frame runs between the two presses, so the second one arrives while the first is
        // still processing.
        client.Press(ShareButton);
        client.Advance(1.0 / ClientHarness.Fps);

        Assert.Equal(1, client.Screen.Captures);
        Assert.Single(client.ShareSheet.Shared);
    }

    [Fact]
    public void The_capture_waits_for_the_end_of_the_frame()
    {
        var client = OnHome();
        ShareOf(client).ShareIt();

        Assert.Equal(0, client.Screen.Captures);
        client.Advance(1.0 / ClientHarness.Fps);
        Assert.Equal(1, client.Screen.Captures);
    }

    [Fact]
    public void A_failed_write_says_so_and_the_next_tap_works_again()
    {
        var client = OnHome();
        client.DataDirectory.WritesFail = true;

        client.Press(ShareButton);
        client.Advance(1.0 / ClientHarness.Fps);

        Assert.Contains("No space left on device", Assert.Single(client.ShareSheet.Failures));
        Assert.Empty(client.ShareSheet.Shared);
        // The flag has to fall after a failure too; the second press below then goes all the way
        // to the sheet.
        Assert.False(ShareOf(client).isProcessing);
        client.DataDirectory.WritesFail = false;
        client.Press(ShareButton);
        client.Advance(1.0 / ClientHarness.Fps);
        Assert.Single(client.ShareSheet.Shared);
    }

    [Fact]
    public void Without_a_screen_to_read_nothing_is_saved_and_the_failure_is_told()
    {
        var client = OnHome();
        // A null frame leaves nothing to encode: one failure is told and the folder stays empty.
        client.Screen.Frame = null;

        ShareOf(client).ShareIt();
        client.Advance(1.0 / ClientHarness.Fps);

        Assert.Single(client.ShareSheet.Failures);
        Assert.Empty(client.DataDirectory.ListFiles(Share.Folder));
    }

    [Fact]
    public void The_share_lives_on_the_controller_so_every_scene_reaches_it()
    {
        var client = OnHome();
        var share = ShareOf(client);

        // The same instance must survive each load, so a scene change neither loses nor duplicates
        // it.
        foreach (var scene in new[] { SceneNames.Wait, SceneNames.InGame, SceneNames.Login })
        {
            client.Load(scene);
            Assert.Same(share, ShareOf(client));
        }
    }

    /// <summary>
    /// PNG stores its numbers with the highest byte first. Eight bytes of signature and eight of
    /// chunk length and type come before the width at 16 and the height at 20; 54 is stored as 0,
    /// 0, 0, 54. Four bytes must be present from the given position.
    /// </summary>
    private static int BigEndian(byte[] bytes, int at) => bytes[at] << 24 | bytes[at + 1] << 16 | bytes[at + 2] << 8 | bytes[at + 3];
}

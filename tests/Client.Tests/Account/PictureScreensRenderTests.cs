/*
 * Renders the scene offscreen after a picture has been chosen and reads colours back from the
 * drawn image, so it covers layout and drawing as well as state. Each test walks the client to the
 * wanted screen, calls Render for a 540 by 960 shot, and asks BandDrawnAt which photo band appears
 * at a point of an element. Band 0 is the photo's left edge and band 7 its right, so two samples
 * near opposite edges tell the orientation.
 */
using Client.Account;
using Client.Core;
using Client.Home;
using Client.Tests.Harness;
using Client.Tests.Platform;
using SkiaSharp;
using Toolkit;
using Toolkit.Desktop.Rendering;

namespace Client.Tests.Account;

/// <summary>The picture screens as drawn: the editor shows the chosen picture, the right way round and turned.</summary>
public sealed class PictureScreensRenderTests : IDisposable
{
    private readonly TempFolder _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Draws the active scene's current state, so advance the client first; the caller must dispose
    /// the returned image.
    /// </summary>
    private static SKImage Render(ClientHarness client)
    {
        var renderer = new SceneRenderer(ClientHarness.ContentRoot, client.Log);
        var roots = client.Scenes.ActiveScene!.Roots.ToList();
        var image = Offscreen.Render(renderer, roots, 540, 960);
        // Setting QUIZ_SHOTS to an existing folder keeps a PNG of each shot; unset or empty writes
        // nothing. The client clock in the name keeps shots of one scene apart when time has
        // advanced between them.
        if (Environment.GetEnvironmentVariable("QUIZ_SHOTS") is { Length: > 0 } folder)
            File.WriteAllBytes(Path.Combine(folder, $"pictures-{client.Scenes.ActiveScene.Name}-{client.Now:0.00}.png"), Offscreen.Png(image));
        return image;
    }

    /// <summary>The band colour drawn nearest a point of the preview, given as fractions of its box.</summary>
    private static int BandDrawnAt(ClientHarness client, SKImage shot, float fx, float fy, string? path = null)
    {
        // The fractions are applied inside the element's own rectangle, and the box transform then
        // carries the point to its place in the shot. For a box 200 wide, fx = 0.1 lies 20 units
        // from its left edge.
        var box = LayoutEngine.Of(client.Find(path ?? PictureEditorScreen.Preview)!);
        var point = System.Numerics.Vector2.Transform(
            new System.Numerics.Vector2(box.Rect.X + box.Rect.Width * fx, box.Rect.Y + box.Rect.Height * fy), box.Transform);
        using var bitmap = SKBitmap.FromImage(shot);
        var c = bitmap.GetPixel((int)point.X, (int)point.Y);
        // Wraps the one colour as a 1 by 1 opaque image because BandAt takes an image and a
        // position.
        var pixel = new RgbaImage(1, 1, [c.Red, c.Green, c.Blue, 255]);
        return PictureFixtures.BandAt(pixel, 0, 0);
    }

    [Fact]
    public void The_editor_draws_the_chosen_photo_and_its_quarter_turn()
    {
        var client = LoginFixture.OnLogin();
        var path = _files["photo.jpg"];
        File.WriteAllBytes(path, PictureFixtures.PhotoJpeg());
        client.Press("Canvas/Register/avatar");
        client.Gallery.Choose(path);
        // The editor must be fully open before the shot, or the preview would be sampled while
        // still growing.
        client.Advance(0.6);

        using (var shot = Render(client))
            Assert.Equal((0, 7), (BandDrawnAt(client, shot, 0.1f, 0.5f), BandDrawnAt(client, shot, 0.9f, 0.5f)));

        client.Press(PictureEditorScreen.EditPic + "/rotate");
        client.Advance(0.1);

        // Anticlockwise: the leftmost band is now along the bottom, the rightmost along the top.
        using (var turned = Render(client))
            Assert.Equal((7, 0), (BandDrawnAt(client, turned, 0.5f, 0.1f), BandDrawnAt(client, turned, 0.5f, 0.9f)));
    }

    [Fact]
    public void The_picture_change_panel_draws_the_new_picture_with_the_success_message()
    {
        var client = LoginFixture.OnLogin();
        client.Load(SceneNames.Menu);
        client.Advance(0.1);
        var path = _files["photo.jpg"];
        File.WriteAllBytes(path, PictureFixtures.PhotoJpeg());
        // Opens the panel by playing its animator state directly, so the test does not depend on
        // the button that leads there.
        client.Player.PlayState(MenuScreen.PopUp, MenuScreen.PlayEditPic);
        client.Press(MenuScreen.EditPicPanel + "/choose");
        client.Gallery.Choose(path);
        client.Advance(0.6);
        // Two saves follow each other: the editor's puts the picture into the panel's slot, and
        // the panel's own comes before the server reply that brings the message.
        client.Press(PictureEditorScreen.EditPic + "/save");
        client.Advance(0.5);
        client.Press(MenuScreen.EditPicPanel + "/save");
        client.Reply("CheckEditPicViewers", new() { ["state"] = "true" });
        client.Advance(0.1);

        using var shot = Render(client);

        // The photo was not turned here, so its bands still run left to right in the slot.
        Assert.Equal((0, 7), (BandDrawnAt(client, shot, 0.1f, 0.5f, MenuScreen.EditPicSlot), BandDrawnAt(client, shot, 0.9f, 0.5f, MenuScreen.EditPicSlot)));
        Assert.True(client.TextShown(MenuScreen.EditPicMessage));
    }
}

/*
 * Drives the picture flow from gallery to slot: press a choose button, answer the fake gallery
 * with a file, let time run, then turn or save in the editor. ChoosePhoto does the opening half
 * for most tests, and OnScene puts the client on the login or menu scene first. The chosen picture
 * is reachable both through the preview element and through the player's fields, so the tests
 * compare references to show that both hold the same object. Photo files live in a temporary
 * folder that is disposed with the test class.
 */
using System.Numerics;
using Client.Account;
using Client.Core;
using Client.Home;
using Client.Tests.Harness;
using Client.Tests.Platform;
using Toolkit;
using Toolkit.Elements;

namespace Client.Tests.Account;

/// <summary>Choosing a picture from the gallery, turning it in the editor and saving it into a slot.</summary>
public sealed class PicturePickTests : IDisposable
{
    private const string RegisterAvatarButton = "Canvas/Register/avatar";
    private const string ChooseOnHome = "Canvas/pop up/edit pic/choose";

    private readonly TempFolder _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Written on first use and then reused, so a test can ask for the path again, as the log check
    /// does, without rewriting the photo.
    /// </summary>
    private string PhotoFile()
    {
        var path = _files["photo.jpg"];
        if (!File.Exists(path))
            File.WriteAllBytes(path, PictureFixtures.PhotoJpeg());
        return path;
    }

    private static ClientHarness OnScene(string scene)
    {
        // The fixture already ends on the login scene, so only another scene needs a load and a
        // moment to settle.
        var client = LoginFixture.OnLogin();
        if (scene != SceneNames.Login)
        {
            client.Load(scene);
            client.Advance(0.1);
        }
        return client;
    }

    /// <summary>
    /// Works only after a pick has set a sprite; before that the preview's sprite is null and this
    /// throws. Read it again after a turn, since the turn may put a new image there.
    /// </summary>
    private RgbaImage Preview(ClientHarness client) => client.Get<PictureElement>(PictureEditorScreen.Preview).Sprite!.Image!;

    /// <summary>
    /// The order matters: the press opens the gallery request that Choose then answers. The half
    /// second gives the editor time to finish opening, so callers can check its final opacity and
    /// scale.
    /// </summary>
    private void ChoosePhoto(ClientHarness client, string button)
    {
        client.Press(button);
        client.Gallery.Choose(PhotoFile());
        client.Advance(0.5);
    }

    [Theory]
    [InlineData(SceneNames.Login, RegisterAvatarButton)]
    [InlineData(SceneNames.Menu, ChooseOnHome)]
    public void A_chosen_photo_opens_the_editor_stretched_whole_to_200_by_200(string scene, string button)
    {
        var client = OnScene(scene);

        ChoosePhoto(client, button);

        // Assert.Single also proves that one press led to exactly one gallery request.
        Assert.Equal(("Select a image", "image/*"), Assert.Single(client.Gallery.Requests));
        Assert.Equal(PictureEditorScreen.EditPicStart, client.State(PictureEditorScreen.EditPic));
        Assert.Equal(1, client.Opacity(PictureEditorScreen.EditPic));
        Assert.Equal(Vector3.One, client.Find(PictureEditorScreen.Preview)!.Scale);
        var preview = Preview(client);
        Assert.Same(client.Player.picRigesterconvert, preview);
        Assert.Same(client.Player.PlayerPic, client.Get<PictureElement>(PictureEditorScreen.Preview).Sprite);
        Assert.Equal((200, 200), (preview.Width, preview.Height));
        // Samples the middle of each 25-pixel strip at half height: x = 12, 37, 62 and onward.
        // Reading bands 0, 1, 2 in that order shows the whole width was squeezed in, neither
        // cropped nor mirrored.
        Assert.Equal(Enumerable.Range(0, PictureFixtures.Bands), Enumerable.Range(0, PictureFixtures.Bands).Select(b => PictureFixtures.BandAt(preview, b * 25 + 12, 100)));
        Assert.Contains("Permission result: Granted", client.LogLines);
        Assert.Contains("Image path: " + PhotoFile(), client.LogLines);
    }

    [Fact]
    public void While_the_gallery_is_open_another_press_asks_nothing()
    {
        var client = OnScene(SceneNames.Login);

        // The first request is left unanswered on purpose, so the second press meets a gallery
        // that is still open.
        client.Press(RegisterAvatarButton);
        client.Press(RegisterAvatarButton);

        Assert.Single(client.Gallery.Requests);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the file to pick (null for a cancelled pick)
    /// and the start of the expected log line.
    /// </summary>
    public static TheoryData<string, string?, string> FailedPicks => new()
    {
        { "cancelled", null, "Image path: " },
        { "not an image", "notes.jpg", "Couldn't load texture from " },
        { "missing", "gone.png", "Couldn't load texture from " },
    };

    [Theory]
    [MemberData(nameof(FailedPicks))]
    public void A_cancelled_or_unreadable_pick_changes_nothing(string why, string? file, string logLine)
    {
        var client = OnScene(SceneNames.Login);
        // Puts a known picture in place first, so the reference check at the end can tell an
        // untouched field from one that was replaced or cleared.
        var earlier = client.Player.picRigesterconvert = PictureFixtures.Numbered(200, 200);
        File.WriteAllText(_files["notes.jpg"], "not a picture at all");
        // notes.jpg exists but holds plain text despite its extension, while gone.png is never
        // written, so the two rows fail for different reasons.
        var path = file is null ? null : _files[file];

        client.Press(RegisterAvatarButton);
        client.Gallery.Choose(path);
        client.Advance(0.5);

        Assert.True(client.State(PictureEditorScreen.EditPic) != PictureEditorScreen.EditPicStart, why);
        Assert.Equal(0, client.Opacity(PictureEditorScreen.EditPic));
        Assert.Equal(Vector3.Zero, client.Find(PictureEditorScreen.Preview)!.Scale);
        Assert.Same(earlier, client.Player.picRigesterconvert);
        // Compares a whole log line: a null path adds nothing to the prefix, so the cancelled row
        // expects exactly "Image path: " with its trailing space.
        Assert.Contains(logLine + path, client.LogLines);
        // A failed pick has to release the gallery as well, because a press while it is busy asks
        // nothing.
        Assert.False(client.Gallery.IsBusy);
    }

    [Fact]
    public void The_turn_button_turns_the_preview_and_the_picture_to_upload()
    {
        var client = OnScene(SceneNames.Login);
        ChoosePhoto(client, RegisterAvatarButton);
        var before = Preview(client);

        client.Press(PictureEditorScreen.EditPic + "/rotate");

        var after = Preview(client);
        // The expected pixels are computed from the earlier image after the press, so that image
        // must still hold its unturned pixels. This checks that the button applies RotateTexture
        // once; the band check below fixes the direction independently.
        Assert.Equal(Player.RotateTexture(before).Pixels, after.Pixels);
        Assert.Same(after, client.Player.picRigesterconvert);
        // Its leftmost band now runs along the bottom.
        Assert.Equal((0, 0), (PictureFixtures.BandAt(after, 10, 190), PictureFixtures.BandAt(after, 190, 190)));
    }

    [Theory]
    [InlineData(SceneNames.Login, RegisterAvatarButton, "Canvas/Register/avatar/pic")]
    [InlineData(SceneNames.Menu, ChooseOnHome, "Canvas/pop up/edit pic/avatar/pic")]
    public void Saving_fills_the_slot_of_the_scene_and_closes_the_editor(string scene, string button, string slot)
    {
        var client = OnScene(scene);
        ChoosePhoto(client, button);
        client.Press(PictureEditorScreen.EditPic + "/rotate");
        // Taken after the turn and before the save, so the slot must receive the turned sprite
        // itself, not the one first chosen.
        var turned = client.Get<PictureElement>(PictureEditorScreen.Preview).Sprite;

        client.Press(PictureEditorScreen.EditPic + "/save");
        // Lets the closing animation run out; the opacity of 0 holds only at its end.
        client.Advance(0.5);

        Assert.Equal(PictureEditorScreen.EditPicEnd, client.State(PictureEditorScreen.EditPic));
        Assert.Equal(0, client.Opacity(PictureEditorScreen.EditPic));
        Assert.Equal(Vector3.One, client.Find(slot)!.Scale);
        Assert.Same(turned, client.Get<PictureElement>(slot).Sprite);
        Assert.Same(turned, client.Player.PlayerPic);
    }
}

/*
 * Follows a picture change from the chosen picture to the avatar. Save scales the picture to 200
 * by 200, keeps it in picRigesterconvert and asks the server, and nothing is uploaded until a
 * CheckEditPicViewers reply says "true". The upload (setpic) and the download of the viewer's own
 * picture (getpic) are also started directly as sequences, with the tests answering the HTTP
 * requests themselves. Avatars on screen may change only while the home screen is the active
 * scene.
 */
using System.Numerics;
using Client.Core;
using Client.Home;
using Client.Platform;
using Client.Tests.Harness;
using Client.Tests.Platform;
using Protocol;
using Toolkit;
using Toolkit.Elements;

namespace Client.Tests.Account;

/// <summary>The home screen's picture change: the save and back buttons, the server's reply, the upload and the download.</summary>
public sealed class PictureChangeTests
{
    private static readonly string SaveButton = MenuScreen.EditPicPanel + "/save";
    private static readonly string BackButton = MenuScreen.EditPicPanel + "/back";

    /// <summary>
    /// Goes to the home screen without a login reply, so no picture download is started. Tests rely
    /// on that when they count the HTTP requests or expect none.
    /// </summary>
    private static ClientHarness OnHome()
    {
        var client = LoginFixture.OnLogin();
        client.Preferences.SetString(PrefKeys.username, "viewer1");
        client.Credentials.Set(PrefKeys.password, "secret-1");
        client.Player.picname = "0551234567";
        client.Load(SceneNames.Menu);
        client.Advance(0.1);
        return client;
    }

    /// <summary>The panel's slot holding a chosen picture, as saving from the editor leaves it.</summary>
    private static void ChosenInSlot(ClientHarness client, RgbaImage image)
    {
        var slot = client.Find(MenuScreen.EditPicSlot)!;
        slot.Scale = Vector3.One;
        slot.Get<PictureElement>()!.Sprite = Sprite.FromImage(image);
    }

    [Fact]
    public void Saving_without_a_chosen_picture_sends_nothing()
    {
        var client = OnHome();
        // Made visible first, so that hiding it is an effect of the press.
        client.Get<TextElement>(MenuScreen.EditPicMessage).Enabled = true;

        client.Press(SaveButton);

        Assert.Empty(client.Channel.SentNamed(ToServer.SetEditPicViewers));
        // Without a picture the press leaves only this log line behind: no request and no message
        // on screen.
        Assert.Contains("Error", client.LogLines);
        Assert.False(client.TextShown(MenuScreen.EditPicMessage));
    }

    [Fact]
    public void Saving_a_chosen_picture_prepares_it_at_200_by_200_and_asks_with_the_stored_credentials()
    {
        var client = OnHome();
        // Neither square nor 200 in size, so the result below proves that the picture was really
        // scaled.
        ChosenInSlot(client, PictureFixtures.Numbered(120, 80));

        client.Press(SaveButton);

        var sent = Assert.Single(client.Channel.SentNamed(ToServer.SetEditPicViewers));
        Assert.Equal([("user", "viewer1"), ("pass", "secret-1")], LoginFixture.Members(sent.Payload));
        var prepared = client.Player.picRigesterconvert!;
        Assert.Equal((200, 200), (prepared.Width, prepared.Height));
        // The slot shows the very image that was prepared, so the viewer sees the result of the
        // scaling and not the first choice.
        Assert.Same(prepared, client.Get<PictureElement>(MenuScreen.EditPicSlot).Sprite!.Image);
        // The picture itself waits for the server's consent; so far only the request with the
        // credentials has gone out.
        Assert.Empty(client.Http.Requests);
    }

    /// <summary>
    /// Only "true" uploads. "nocredit" ends the session and returns to the login scene, "nouser"
    /// shows a message, and other states change nothing on screen.
    /// </summary>
    [Theory]
    [InlineData("true", true, "تمّ التغيير بنجاح", SceneNames.Menu)]
    [InlineData("nouser", false, "اسم المستخدم غير موجود", SceneNames.Menu)]
    [InlineData("nocredit", false, null, SceneNames.Login)]
    [InlineData("false", false, null, SceneNames.Menu)]
    [InlineData("", false, null, SceneNames.Menu)]
    public void The_reply_to_a_picture_change(string state, bool uploads, string? message, string sceneAfter)
    {
        var client = OnHome();
        ChosenInSlot(client, PictureFixtures.Numbered(200, 200));
        client.Press(SaveButton);
        var before = client.Player.PlayerPic;
        var prepared = client.Get<PictureElement>(MenuScreen.EditPicSlot).Sprite;

        client.Reply("CheckEditPicViewers", new() { ["state"] = state });
        client.Advance(0.6);

        Assert.Equal(uploads ? 1 : 0, client.Http.Requests.Count);
        Assert.Equal(sceneAfter, client.Scenes.ActiveScene!.Name);
        // On success the avatar is the same sprite that the slot held. The "nocredit" row logs
        // out, which clears the avatar, and still matches because this viewer had no picture to
        // begin with.
        Assert.Same(uploads ? prepared : before, client.Player.PlayerPic);
        // The message line belongs to the home screen, so it can't be read once the login scene
        // has replaced it.
        if (sceneAfter == SceneNames.Menu)
        {
            Assert.Equal(message is not null, client.TextShown(MenuScreen.EditPicMessage));
            Assert.Equal(message ?? "", client.Text(MenuScreen.EditPicMessage));
        }
    }

    [Fact]
    public void An_accepted_change_uploads_a_200_by_200_jpeg_under_the_picture_name()
    {
        var client = OnHome();
        ChosenInSlot(client, PictureFixtures.Numbered(60, 90));
        client.Press(SaveButton);

        client.Reply("CheckEditPicViewers", new() { ["state"] = "true" });

        var upload = Assert.Single(client.Http.Requests);
        Assert.Equal(("POST", "https://127.0.0.1:2022/saveproflsers"), (upload.Method, upload.Url));
        // The file goes out under the bare picture name, without an extension, and the content
        // type alone says that it is a JPEG.
        Assert.Equal(("filee", "0551234567", "image/jpeg"), (upload.File!.Field, upload.File.FileName, upload.File.ContentType));
        // Decoding the uploaded bytes checks the real size of what was sent, not just the size of
        // the image in memory.
        var sent = client.Images.Decode(upload.File.Content)!;
        Assert.Equal((200, 200), (sent.Width, sent.Height));
    }

    [Fact]
    public void An_accepted_change_off_the_home_screen_still_uploads_and_sets_the_avatar()
    {
        var client = OnHome();
        ChosenInSlot(client, PictureFixtures.Numbered(200, 200));
        client.Press(SaveButton);
        var prepared = client.Player.picRigesterconvert;
        // Leaves the home screen between request and reply, so the slot is gone and the picture
        // has to come from the player object.
        client.Load("wait");
        client.Advance(0.1);

        client.Reply("CheckEditPicViewers", new() { ["state"] = "true" });

        Assert.Single(client.Http.Requests);
        // The avatar must wrap the image prepared at save time, which shows that nothing was lost
        // with the scene.
        Assert.Same(prepared, client.Player.PlayerPic!.Image);
    }

    [Theory]
    [InlineData("succeeded", null, "Form upload complete!")]
    [InlineData("refused", "picture server answered 403 Forbidden", "picture server answered 403 Forbidden")]
    public void The_upload_ends_with_one_log_line(string why, string? error, string line)
    {
        var client = OnHome();
        // Setting the prepared picture by hand lets the upload run alone, without the save button
        // or a server reply.
        client.Player.picRigesterconvert = PictureFixtures.Numbered(200, 200);
        client.Player.StartSequence(client.Player.setpic());

        client.Http.Answer(error is null ? HttpReply.Ok([]) : HttpReply.Failed(error));
        client.Advance(0.1);

        Assert.True(client.LogLines.Contains(line), why);
        // No second request may follow, so a refused upload is logged and not tried again.
        Assert.Empty(client.Http.Requests.Skip(1));
    }

    /// <summary>
    /// The upload started with no prepared picture has to end quietly instead of sending an empty
    /// file.
    /// </summary>
    [Fact]
    public void Nothing_is_uploaded_before_a_picture_is_prepared()
    {
        var client = OnHome();

        client.Player.StartSequence(client.Player.setpic());
        client.Advance(0.1);

        Assert.Empty(client.Http.Requests);
    }

    /// <summary>
    /// The last row is a request that succeeds but whose body can't be decoded, and it must be
    /// treated like a failed one.
    /// </summary>
    public static TheoryData<string, HttpReply, bool> Downloads => new()
    {
        { "a JPEG", HttpReply.Ok(new Desktop.Platform.Pictures.SkiaImageService().EncodeJpeg(PictureFixtures.Numbered(300, 100), 90)), true },
        { "a PNG", HttpReply.Ok(new Desktop.Platform.Pictures.SkiaImageService().EncodePng(PictureFixtures.Numbered(64, 64))), true },
        { "a failed request", HttpReply.Failed("picture server answered 404 Not Found"), false },
        { "a body that is no picture", HttpReply.Ok("<html>"u8.ToArray()), false },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void The_own_picture_is_downloaded_with_the_size_query_and_shown_at_200_by_200(string why, HttpReply reply, bool shown)
    {
        var client = OnHome();
        // A 5 by 5 picture stands in as the present avatar, so a failed download can be seen to
        // leave that same object in place.
        var before = client.Player.PlayerPic = Sprite.FromImage(PictureFixtures.Numbered(5, 5));

        // The address is passed without a query; getpic adds "?p=150" itself, as the check on the
        // request shows.
        client.Player.StartSequence(client.Player.getpic(client.Player.LDURL + "/0551234567.jpg"));
        client.Http.Answer(reply);
        client.Advance(0.1);

        Assert.Equal("https://127.0.0.1:2022/PROFILEUSERS/0551234567.jpg?p=150", client.Http.Requests.Single().Url);
        if (shown)
            Assert.Equal((200, 200), (client.Player.PlayerPic!.Image!.Width, client.Player.PlayerPic.Image.Height));
        else
            Assert.True(ReferenceEquals(before, client.Player.PlayerPic), why);
        // The prepared picture is filled only by a download that could be decoded, so a failure
        // leaves it null as well.
        Assert.Equal(shown, client.Player.picRigesterconvert is not null);
    }

    [Fact]
    public void Back_hides_the_message_and_closes_the_panel()
    {
        var client = OnHome();
        client.Player.PlayState(MenuScreen.PopUp, MenuScreen.PlayEditPic);
        client.Advance(0.5);
        // Confirms that the panel was really open, otherwise the zero size after closing would
        // prove nothing.
        Assert.Equal(Vector3.One, client.Find(MenuScreen.EditPicPanel)!.Scale);
        client.Get<TextElement>(MenuScreen.EditPicMessage).Enabled = true;

        client.Press(BackButton);
        client.Advance(0.5);

        Assert.Equal(MenuScreen.ReverseEditPic, client.State(Player.PopUpPath));
        Assert.Equal(Vector3.Zero, client.Find(MenuScreen.EditPicPanel)!.Scale);
        Assert.False(client.TextShown(MenuScreen.EditPicMessage));
    }

    /// <summary>Puts the home screen's two avatar pictures into the active scene, as the home screen's own content holds them.</summary>
    private static PictureElement[] HomeAvatars(ClientHarness client)
    {
        // Works on the scene that is active at the time of the call, so a test must load its scene
        // before asking for the avatars.
        var canvas = client.Scenes.ActiveScene!.FindRoot("Canvas")!;
        return [.. MenuScreen.Avatars.Select(path =>
        {
            var at = canvas;
            // The first part of the path is the canvas the walk starts from, so it is skipped.
            // Missing objects are created on the way and existing ones reused, which gives other
            // scenes the same paths as the home screen.
            foreach (var name in path.Path.Split('/').Skip(1))
                at = at.FindChild(name) ?? at.AddChild(new SceneObject(name));
            return at.Get<PictureElement>() ?? at.Add(new PictureElement());
        })];
    }

    [Theory]
    [InlineData(SceneNames.Menu, true)]
    [InlineData("wait", false)]
    public void The_home_avatars_show_the_new_picture_only_on_the_home_screen(string scene, bool shown)
    {
        var client = OnHome();
        ChosenInSlot(client, PictureFixtures.Numbered(200, 200));
        client.Press(SaveButton);
        if (scene != SceneNames.Menu)
            client.Load(scene);
        // In the "wait" scene the avatars are created at the home screen's paths. They could
        // therefore be found, and only the check for the active scene keeps them unchanged.
        var avatars = HomeAvatars(client);

        client.Reply("CheckEditPicViewers", new() { ["state"] = "true" });

        // Away from the home screen the created avatars must still have no sprite at all.
        Assert.All(avatars, a => Assert.Equal(shown ? client.Player.PlayerPic : null, a.Sprite));
        // The player gets the new picture in both cases, so the home screen can show it later.
        Assert.NotNull(client.Player.PlayerPic);
    }

    [Theory]
    [InlineData(SceneNames.Menu, true)]
    [InlineData(SceneNames.Login, false)]
    public void The_downloaded_picture_reaches_the_home_avatars_only_on_the_home_screen(string scene, bool shown)
    {
        // The two rows start from different scenes, but the download that follows is the same.
        var client = scene == SceneNames.Menu ? OnHome() : LoginFixture.OnLogin();
        var avatars = HomeAvatars(client);

        client.Player.StartSequence(client.Player.getpic(client.Player.LDURL + "/0551234567.jpg"));
        client.Http.Answer(HttpReply.Ok(client.Images.EncodePng(PictureFixtures.Numbered(50, 50))));
        client.Advance(0.1);

        Assert.All(avatars, a => Assert.Equal(shown ? client.Player.PlayerPic : null, a.Sprite));
        // Rules out the easy explanation for empty avatars: the download did succeed and its
        // picture is held by the player.
        Assert.NotNull(client.Player.PlayerPic);
    }
}

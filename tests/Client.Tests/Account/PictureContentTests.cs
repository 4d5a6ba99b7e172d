/*
 * Starts a real client in the test harness, loads a scene and reads what the scene content holds,
 * without pressing a button. Each test gets its client from On, looks objects up by path, and
 * checks that the named animator states resolve, that elements start hidden, and that buttons are
 * bound to the expected handler. Hidden means zero scale, zero opacity or a disabled text,
 * depending on the element.
 */
using System.Numerics;
using Client.Account;
using Client.Core;
using Client.Home;
using Client.Tests.Harness;
using Toolkit.Animation;
using Toolkit.Elements;

namespace Client.Tests.Account;

/// <summary>The picture screens' content: the objects, states and button calls the picture code relies on.</summary>
public sealed class PictureContentTests
{
    /// <summary>
    /// The harness has to be started before a scene can be loaded into it; the 0.1 seconds let
    /// frames run in the new scene before a test reads it.
    /// </summary>
    private static ClientHarness On(string scene)
    {
        var client = new ClientHarness().Start();
        client.Load(scene);
        client.Advance(0.1);
        return client;
    }

    /// <summary>
    /// Gives null for a button without an action, so missing wiring fails as an unequal name rather
    /// than as an exception.
    /// </summary>
    private static string? CallOf(ClientHarness client, string path) => client.Get<Button>(path).Action?.DisplayName;

    [Theory]
    [InlineData(SceneNames.Login)]
    [InlineData(SceneNames.Menu)]
    public void Both_scenes_carry_the_editor_closed_with_its_states_and_buttons(string scene)
    {
        var client = On(scene);

        var editor = client.Get<Animator>(PictureEditorScreen.EditPic);
        Assert.NotNull(editor.Controller.Resolve(PictureEditorScreen.EditPicStart));
        Assert.NotNull(editor.Controller.Resolve(PictureEditorScreen.EditPicEnd));
        Assert.Equal(0, client.Opacity(PictureEditorScreen.EditPic));
        Assert.Equal(Vector3.Zero, client.Find(PictureEditorScreen.Preview)!.Scale);
        // With no sprite set, the preview has no old picture to show before the first choice.
        Assert.Null(client.Get<PictureElement>(PictureEditorScreen.Preview).Sprite);
        Assert.Equal(("PopUp.rotateTextureB", "PopUp.SavePicB"), (CallOf(client, PictureEditorScreen.EditPic + "/rotate"), CallOf(client, PictureEditorScreen.EditPic + "/save")));
        Assert.NotNull(client.Get<PopUp>(Player.PopUpPath));
    }

    [Fact]
    public void The_home_pop_up_carries_the_picture_change_panel_closed()
    {
        var client = On(SceneNames.Menu);

        var popUp = client.Get<Animator>(Player.PopUpPath);
        Assert.NotNull(popUp.Controller.Resolve(MenuScreen.PlayEditPic));
        Assert.NotNull(popUp.Controller.Resolve(MenuScreen.ReverseEditPic));
        Assert.NotNull(client.Get<WitheUp>(Player.PopUpPath));
        Assert.Equal(Vector3.Zero, client.Find(MenuScreen.EditPicPanel)!.Scale);
        Assert.Equal(Vector3.Zero, client.Find(MenuScreen.EditPicSlot)!.Scale);
        Assert.False(client.Get<TextElement>(MenuScreen.EditPicMessage).Enabled);
        // Handlers come back in the order of the path suffixes; the avatar and the choose button
        // share one, hence the repeated first name.
        Assert.Equal(
            ["WitheUp.UploadImageEditPicB", "WitheUp.UploadImageEditPicB", "WitheUp.editPicB", "WitheUp.backeditPicB"],
            new[] { "/avatar", "/choose", "/save", "/back" }.Select(b => CallOf(client, MenuScreen.EditPicPanel + b)));
    }

    [Fact]
    public void The_registration_avatar_chooses_a_picture()
    {
        var client = On(SceneNames.Login);

        Assert.Equal("loginB.UploadImageRegisterB", CallOf(client, "Canvas/Register/avatar"));
        Assert.Equal(Vector3.Zero, client.Find(LoginScreen.RegisterAvatar)!.Scale);
    }
}

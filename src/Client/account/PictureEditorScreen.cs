using Client.Core;
using Toolkit.Content;

namespace Client.Account;

/// <summary>The picture editor, on the login scene (registration) and on the home scene (picture change).</summary>
public static class PictureEditorScreen
{
    public const string EditPicStart = "editpic start";
    public const string EditPicEnd = "editpic end";

    public static readonly ScreenPath EditPic = new("Canvas/Edit Pic", SceneNames.LoginAndMenu, EditPicStart, EditPicEnd);
    public static readonly ScreenPath Preview = EditPic.Child("avatar/pic");
}

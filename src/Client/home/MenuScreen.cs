using Client.Core;
using Toolkit.Content;

namespace Client.Home;

/// <summary>The objects of the home scene ("menu") that code names, with the animation states it plays on them.</summary>
public static class MenuScreen
{
    public const string PlayMenu = "play menu";
    public const string ReverseSpeedMenu = "reverse speed menu";
    public const string PlayItemMenu = "play ItemMenu";
    public const string PlayComing = "play coming";
    public const string ReverseSpeedComing = "reverse speed coming";
    public const string PlayStartTime = "play start time";
    public const string ReverseSpeedStartTime = "reverse speed start time";
    public const string PlaySetting = "play setting";
    public const string PlaySettingMain = "play setting main";
    public const string SettingHidden = "setting";
    public const string PlayButton = "play Button";
    public const string ReverseButton = "reverse Button";
    public const string PlayAbout = "play about";
    public const string ReverseAbout = "reverse about";
    public const string PlayEditPic = "play editpic";
    public const string ReverseEditPic = "reverse editpic";
    public const string PlayEditPass = "play editpass";
    public const string ReverseEditPass = "reverse editpass";

    // The home panel.
    public static readonly ScreenPath Menu = new("Canvas/Menu", SceneNames.MenuOnly, PlayMenu, ReverseSpeedMenu);
    public static readonly ScreenPath TopBar = Menu.Child("withe up", PlayItemMenu);
    public static readonly ScreenPath StartGame = Menu.Child("startgame");
    public static readonly ScreenPath Coming = Menu.Child("coming", PlayComing, ReverseSpeedComing);
    public static readonly ScreenPath TimeStart = Menu.Child("Time  Start", PlayStartTime, ReverseSpeedStartTime);

    // The user's own card on the home panel.
    public static readonly ScreenPath Profile = Menu.Child("info");
    public static readonly ScreenPath ProfileScore = Profile.Child("score");
    public static readonly ScreenPath ProfileName = Profile.Child("name");
    public static readonly ScreenPath ProfilePicture = Profile.Child("pic/Image");
    public static readonly ScreenPath ProfileCountry = Profile.Child("country");
    public static readonly ScreenPath ProfileFlag = Profile.Child("country pic/country");

    /// <summary>Every place the home scene shows the user's own picture.</summary>
    public static readonly ScreenPath[] Avatars = [ProfilePicture, Menu.Child("withe middle/info/desc/pic/Image")];

    // The settings panel and its three switches.
    public static readonly ScreenPath Setting = new("Canvas/setting", SceneNames.MenuOnly, PlaySetting, PlaySettingMain, SettingHidden);
    public static readonly ScreenPath SoundEffectToggle = Setting.Child("option/sound effect/B", PlayButton, ReverseButton);
    public static readonly ScreenPath MusicToggle = Setting.Child("option/muzic/B", PlayButton, ReverseButton);
    public static readonly ScreenPath VibrationToggle = Setting.Child("option/vibration/B", PlayButton, ReverseButton);

    public static readonly ScreenPath About = new("Canvas/about", SceneNames.MenuOnly, PlayAbout, ReverseAbout);

    /// <summary>The home scene's pop-up, which also holds the picture and password change panels.</summary>
    public static readonly ScreenPath PopUp = new("Canvas/pop up", SceneNames.MenuOnly, PlayEditPic, ReverseEditPic, PlayEditPass, ReverseEditPass);

    public static readonly ScreenPath EditPass = PopUp.Child("edit pass");
    public static readonly ScreenPath EditPassCurrent = EditPass.Child("Password");
    public static readonly ScreenPath EditPassNew = EditPass.Child("NewPassword");
    public static readonly ScreenPath EditPassMessage = EditPass.Child("Erroreditpass");

    public static readonly ScreenPath EditPicPanel = PopUp.Child("edit pic");
    public static readonly ScreenPath EditPicSlot = EditPicPanel.Child("avatar/pic");
    public static readonly ScreenPath EditPicMessage = EditPicPanel.Child("Erroreditpic");
}

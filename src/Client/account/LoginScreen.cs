/*
 * Holds the paths and animation state names through which code reaches the login scene. A panel is
 * a ScreenPath made from its place under the canvas, its scene and the states played on it, and
 * the objects inside a panel are derived from it with Child. Player's login code passes these
 * values to PlayState, InputText, SetInputText and SetMessageLine, so it holds no path text of its
 * own.
 */
using Client.Core;
using Toolkit.Content;

namespace Client.Account;

/// <summary>The objects of the login scene that code names, with the animation states it plays on them.</summary>
public static class LoginScreen
{
    public const string PlayLogin = "play login";
    public const string ReverseSpeedLogin = "reverse speed login";
    public const string PlayRegister = "play register";
    public const string ReverseSpeedRegister = "reverse speed register";
    public const string PlayWhiteLogin = "play white login";
    public const string ReverseSpeedWhiteLogin = "reverse speed white login";
    public const string PlayWhiteRegister = "play white register";
    public const string ReverseSpeedWhiteRegister = "reverse speed white register";
    public const string PlayPrivacyLogin = "play privacy login";
    public const string ReversePrivacyLogin = "reverse privacy login";
    public const string PlayPrivacyRegister = "play privacy register";
    public const string ReversePrivacyRegister = "reverse privacy register";

    /// <summary>The login scene's canvas, where the <see cref="loginB"/> relay sits.</summary>
    public static readonly ScreenPath Canvas = new("Canvas", SceneNames.LoginOnly);

    /// <summary>The veil behind both panels, which plays with them.</summary>
    public static readonly ScreenPath White = new("Canvas/withe", SceneNames.LoginOnly,
        PlayWhiteLogin, ReverseSpeedWhiteLogin, PlayWhiteRegister, ReverseSpeedWhiteRegister);

    /// <summary>
    /// PlayLoginAnim plays PlayLogin on this panel when the scene opens, then fills its two fields
    /// if an account is stored.
    /// </summary>
    public static readonly ScreenPath Login = new("Canvas/Login", SceneNames.LoginOnly, PlayLogin, ReverseSpeedLogin);
    /// <summary>
    /// Has to stay below Login: static fields are set from top to bottom, so a child placed higher
    /// would be built from a panel not yet set.
    /// </summary>
    public static readonly ScreenPath LoginUsername = Login.Child("Username");
    /// <summary>
    /// Read once when a login or consent request is sent, and again when the reply is accepted, to
    /// store the account.
    /// </summary>
    public static readonly ScreenPath LoginPassword = Login.Child("Password");
    /// <summary>
    /// Gets a message when a field is empty or the server refuses the login, and is switched off
    /// once a login is accepted.
    /// </summary>
    public static readonly ScreenPath ErrorLogin = Login.Child("ErrorLogin");

    public static readonly ScreenPath Register = new("Canvas/Register", SceneNames.LoginOnly, PlayRegister, ReverseSpeedRegister);
    public static readonly ScreenPath RegisterUsername = Register.Child("Username");
    public static readonly ScreenPath RegisterPassword = Register.Child("Password");
    public static readonly ScreenPath RegisterRealname = Register.Child("Realname");
    public static readonly ScreenPath RegisterEmail = Register.Child("Email");
    public static readonly ScreenPath RegisterTell = Register.Child("Tell");
    public static readonly ScreenPath RegisterCountry = Register.Child("Country");
    /// <summary>
    /// The spelling is part of the lookup text, so it can change only together with the object's
    /// name in the scene.
    /// </summary>
    public static readonly ScreenPath ErrorRigester = Register.Child("ErrorRigester");
    /// <summary>
    /// Child also takes a path of several steps: this one names pic inside avatar, inside the
    /// registration panel.
    /// </summary>
    public static readonly ScreenPath RegisterAvatar = Register.Child("avatar/pic");

    public static readonly ScreenPath PrivacyLogin = new("Canvas/privacy login", SceneNames.LoginOnly, PlayPrivacyLogin, ReversePrivacyLogin);
    public static readonly ScreenPath PrivacyRegister = new("Canvas/privacy register", SceneNames.LoginOnly, PlayPrivacyRegister, ReversePrivacyRegister);

    /// <summary>The password recovery panel, in two steps that each open and close.</summary>
    public static readonly ScreenPath Recovery = new("Canvas/recovery", SceneNames.LoginOnly,
        recoverypass.OpenEmailStep, recoverypass.CloseEmailStep, recoverypass.OpenCodeStep, recoverypass.CloseCodeStep);
}

using Client.Core;
using Client.Home;
using Toolkit.Content;

namespace Client.Ads;

/// <summary>The home scene's sponsor video: its panel, the video on it and the backdrop that darkens the home screen behind it.</summary>
public static class AdsScreen
{
    public const string AdsMenuHidden = "ads menu z";
    public const string AdsMenu = "ads menu";
    public const string BlackAdsHidden = "blackads z";
    public const string BlackAds = "blackads";

    public static readonly ScreenPath Panel = MenuScreen.Menu.Child("withe middle/ads", AdsMenuHidden, AdsMenu);
    public static readonly ScreenPath Video = Panel.Child("card/video");
    public static readonly ScreenPath Black = new("Canvas/black", SceneNames.MenuOnly, BlackAdsHidden, BlackAds);

    // The panels that the home video closes before it plays.
    public static readonly ScreenPath Race = new("Canvas/race", SceneNames.MenuOnly);
    public static readonly ScreenPath The16 = new("Canvas/the16", SceneNames.MenuOnly);
}

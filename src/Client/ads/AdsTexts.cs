namespace Client.Ads;

/// <summary>The update notice's button label; its title, description and sign are the scene's.</summary>
public static class AdsTexts
{
    public const string Update = "التحديث";
}

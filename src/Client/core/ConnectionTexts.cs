namespace Client.Core;

/// <summary>The words of the connection indicator and of the server-error pop-up's button.</summary>
public static class ConnectionTexts
{
    public const string Connecting = "جاری الاتصال";
    public const string NoInternet = "خدمة الانترنت غير متوفرة";
    public const string ConnectFailed = "فشل فی الاتصال";
    public const string TryAgain = "إعادة المحاولة";
}

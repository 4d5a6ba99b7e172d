namespace Client.Desktop.Platform.Pictures;

/// <summary>The beginnings of the failure texts that callers and tests tell apart.</summary>
public static class PictureErrors
{
    public const string Status = "picture server answered";
    public const string CertificateRefused = "picture server's certificate refused";
    public const string TooLarge = "larger than";
}

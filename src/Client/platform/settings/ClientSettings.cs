namespace Client.Platform;

/// <summary>Where the client finds its servers and keeps its files.</summary>
/// <param name="ServerUrl">The programme server's realtime address (http or https).</param>
/// <param name="PicturesUrl">The picture server's base address; always ends in "/".</param>
/// <param name="TrustCertFile">A certificate file (PEM or DER) pinned as trusted for the picture server and a wss:// programme server, or null.</param>
/// <param name="DataFolder">Absolute path of the application's data folder.</param>
public sealed record ClientSettings(Uri ServerUrl, Uri PicturesUrl, string? TrustCertFile, string DataFolder)
{
    public static readonly Uri DefaultServerUrl = new("http://127.0.0.1:3000");
    public static readonly Uri DefaultPicturesUrl = new("https://127.0.0.1:2022/");
    public const string AppFolderName = "quiz-client";
}

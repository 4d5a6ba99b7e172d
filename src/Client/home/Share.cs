using System.Collections;
using Client.Platform;
using Toolkit;
using Toolkit.Logging;
using Toolkit.Sequences;

namespace Client.Home;

/// <summary>
/// The share button's component: captures the screen at the end of the frame, saves it as a PNG in the data folder's
/// "screenshots" folder and hands it to the platform's share function. It lives on the controller's object, so the
/// keyboard's screenshot keys reach it on every scene.
/// </summary>
public sealed class Share(ClientPlatform platform, Log log) : Behaviour
{
    public const string Folder = "screenshots";

    /// <summary>A capture is under way; taps are ignored until it ends.</summary>
    public bool isProcessing;

    public void ShareIt()
    {
        if (!isProcessing)
            StartSequence(ShareScreenshot());
    }

    public IEnumerator ShareScreenshot()
    {
        isProcessing = true;
        yield return WaitEndOfFrame.Instance;
        try
        {
            var screen = platform.Screen.Capture() ?? throw new IOException("there is no screen to capture");
            var png = platform.Images.EncodeRgbPng(screen);
            var name = ShareFileName.For(platform.Clock.LocalNow);
            platform.DataDirectory.Write(Folder, name, png);
            var path = platform.DataDirectory.PathOf(Folder, name);
            log.Write($"screenshot saved to {path}");
            platform.ShareSheet.Share(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Write($"screenshot not saved: {e.Message}");
            platform.ShareSheet.Failed(e.Message);
        }
        finally
        {
            isProcessing = false;
        }
    }
}

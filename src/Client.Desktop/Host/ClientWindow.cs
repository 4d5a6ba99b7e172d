using Client.Core;
using Client.Desktop.Platform;
using Client.Desktop.Platform.Pictures;
using Client.Desktop.Platform.Share;
using Client.Home;
using Toolkit.Content;
using Toolkit.Desktop.App;
using Toolkit.Loop;

namespace Client.Desktop.Host;

/// <summary>The quiz client's window: its content folder, title and components, and the platform's hooks into it.</summary>
public static class ClientWindow
{
    public const string Title = "المسابقة";

    /// <summary>The content folder copied next to the executable.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static DesktopApp Open(CommandLine command, Action<ComponentRegistry> registerClient) =>
        new(new DesktopOptions
        {
            ContentRoot = ContentRoot,
            Title = Title,
            Width = command.Width,
            Height = command.Height,
            AutomationPort = command.AutomationPort,
            AlwaysDraw = command.AlwaysDraw,
            FadeEachElement = command.FadeEachElement,
            FullRedraw = command.FullRedraw,
            Drawing = command.Drawing,
            GiveMemoryBack = !command.DefaultAllocator,
        }, registerClient);

    public static void Connect(DesktopApp app, WindowHooks hooks)
    {
        hooks.CloseWindow = app.Quit;
        hooks.ShakeScreen = app.Shake;
        hooks.RumbleGamepads = app.Rumble;
        hooks.SetScreenSaverEnabled = app.Window.SetScreenSaverEnabled;
        hooks.CaptureFrame = () =>
        {
            using var frame = app.CaptureFrame();
            return SkiaImageService.FromSkia(frame);
        };
        var toast = new ShareToast(app.Scenes, app.Runtime.Sequences, new FolderOpener(line => app.Log.Write(line)).Open);
        hooks.ShowShareNotice = toast.Show;
        app.HotKey = (key, modifiers) => ScreenshotKeys.IsScreenshot(key, modifiers) && TakeScreenshot(app);
    }

    /// <summary>The screenshot keys press the share button of whatever screen is showing: the Share on the controller.</summary>
    public static bool TakeScreenshot(DesktopApp app)
    {
        if (app.Scenes.Find(Player.ObjectName)?.Get<Share>() is not { } share)
            return false;
        share.ShareIt();
        return true;
    }

    /// <summary>The gallery picker's window parts: the in-app picker where the system has no file dialog, and automation's answers.</summary>
    public static void ConnectGallery(DesktopApp app, DesktopGalleryPicker picker)
    {
        picker.InApp = new InAppPicturePicker(app.Scenes, InAppPicturePicker.PicturesFolder(Environment.GetEnvironmentVariable)).Show;
        app.Runtime.Loop.Add(FramePhase.Pumps, picker.Pump);
        app.PickFile = picker.Answer;
    }
}

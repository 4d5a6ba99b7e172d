using Client.Desktop.Platform;
using Client.Desktop.Platform.Pictures;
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
        }, registerClient);

    public static void Connect(DesktopApp app, WindowHooks hooks)
    {
        hooks.CloseWindow = app.Quit;
        hooks.ShakeScreen = app.Shake;
        hooks.RumbleGamepads = app.Rumble;
        hooks.SetScreenSaverEnabled = app.Window.SetScreenSaverEnabled;
    }

    /// <summary>The gallery picker's window parts: the in-app picker where the system has no file dialog, and automation's answers.</summary>
    public static void ConnectGallery(DesktopApp app, DesktopGalleryPicker picker)
    {
        picker.InApp = new InAppPicturePicker(app.Scenes, InAppPicturePicker.PicturesFolder(Environment.GetEnvironmentVariable)).Show;
        app.Runtime.Loop.Add(FramePhase.Pumps, picker.Pump);
        app.PickFile = picker.Answer;
    }
}

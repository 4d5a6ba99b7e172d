using Client.Desktop.Platform;
using Toolkit.Content;
using Toolkit.Desktop.App;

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
        }, registerClient);

    public static void Connect(DesktopApp app, WindowHooks hooks)
    {
        hooks.CloseWindow = app.Quit;
        hooks.ShakeScreen = app.Shake;
        hooks.RumbleGamepads = app.Rumble;
        hooks.SetScreenSaverEnabled = app.Window.SetScreenSaverEnabled;
    }
}

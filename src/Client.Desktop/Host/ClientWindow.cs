using Toolkit.Content;
using Toolkit.Desktop.App;

namespace Client.Desktop.Host;

/// <summary>The quiz client's window: its content folder, title and components.</summary>
public static class ClientWindow
{
    public const string Title = "المسابقة";
    public const string FirstScene = "login";

    /// <summary>The content folder copied next to the executable.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static DesktopApp Open(CommandLine command, Action<ComponentRegistry>? registerClient = null) =>
        new(new DesktopOptions
        {
            ContentRoot = ContentRoot,
            Title = Title,
            Width = command.Width,
            Height = command.Height,
            AutomationPort = command.AutomationPort,
        }, registry =>
        {
            registerClient?.Invoke(registry);
            UnwiredRelays.RegisterMissing(registry);
        });
}

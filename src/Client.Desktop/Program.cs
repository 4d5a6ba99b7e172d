using Client.Core;
using Client.Desktop.Host;
using Client.Desktop.Platform;
using Client.Desktop.Platform.Pictures;
using Client.Platform;
using Toolkit.Logging;

CommandLine command;
ClientSettings settings;
try
{
    command = CommandLine.Parse(args);
    if (command.ShowVersion)
    {
        Console.WriteLine(AssemblyVersionInfo.Application.Version);
        return 0;
    }
    settings = ClientSettingsReader.Load(command.Others);
}
catch (Exception e) when (e is FormatException or SettingsException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

var log = Log.Default;
var folders = ClientFolders.For(settings, Environment.GetEnvironmentVariable);
if (ClientLogFile.Start(log, folders.State, command.Verbose) is { } logPath && !command.Verbose)
    Console.Error.WriteLine($"client log: {logPath} (--verbose shows it here)");
// What stops the client is said on the terminal as well as in the log.
AppDomain.CurrentDomain.UnhandledException += (_, e) =>
    Console.Error.WriteLine($"the client stopped: {(e.ExceptionObject as Exception)?.GetBaseException().Message}");

try
{
    var hooks = new WindowHooks();
    using var platform = DesktopPlatform.Create(settings, line => log.Write(line), hooks);
    using var app = ClientWindow.Open(command, registry => ClientApp.Register(registry, platform, log));
    ClientWindow.Connect(app, hooks);
    if (platform.Gallery is DesktopGalleryPicker picker)
        ClientWindow.ConnectGallery(app, picker);
    ClientApp.Start(app.Runtime);
    app.Run();
    return 0;
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

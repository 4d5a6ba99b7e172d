using Client.Desktop.Host;

CommandLine command;
try
{
    command = CommandLine.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

try
{
    // The client's behaviours and platform services (Platform/) are registered and wired here.
    using var app = ClientWindow.Open(command);
    app.Scenes.Load(ClientWindow.FirstScene);
    app.Run();
    return 0;
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

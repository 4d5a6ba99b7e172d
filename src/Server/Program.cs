using System.Runtime.InteropServices;
using Server.Hosting;

if (args.Length > 0 && args[0] == "questions")
    return Server.Programme.Questions.QuestionCommand.Run(args[1..], Environment.GetEnvironmentVariables(), Console.Out, Console.Error);
if (args.Length > 0 && args[0] == "migrate")
    return MigrateCommand.Run(args[1..], Environment.GetEnvironmentVariables(), Console.Out, Console.Error);
if (args.Length > 0 && args[0] == "copy")
    return CopyCommand.Run(args[1..], Environment.GetEnvironmentVariables(), Console.Out, Console.Error);

ServerSettings settings;
try
{
    settings = ServerSettings.Parse(args, Environment.GetEnvironmentVariables());
}
catch (SettingsException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

var gate = new object();
void Log(string line)
{
    lock (gate)
        Console.WriteLine(line);
}

using var stop = new CancellationTokenSource();
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    // Without this the signal's default handling would end the process before host.StopAsync could
    // run.
    context.Cancel = true;
    stop.Cancel();
});
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};

ServerHost started;
try
{
    started = await ServerHost.StartAsync(settings, Log, cancel: stop.Token);
}
catch (HostStartException e)
{
    Console.Error.WriteLine(e.Message);
    return e.ExitCode;
}
await using var host = started;
// The picture line comes last: ./run waits for it before it starts the client.
Log($"realtime {host.RealtimeAddress}");
Log($"admin {host.AdminAddress}");
Log($"console URL {host.AdminAddress}/ (sign in with the operator token)");
Log($"pictures {host.PicturesAddress}/");

try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
Log("stopping");
await host.StopAsync();
return 0;

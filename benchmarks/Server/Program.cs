using Server.Bench;

// Server fan-out and answer intake, ours side by side with the Node socket.io server in the same run.
// Usage: ServerBench [--clients 1000,5000] [--answers 5000] [--rounds 20] [--answer-passes 5]
if (args.Length > 0 && args[0] == "--serve-ours")
{
    await OurServerHost.RunAsync();
    return 0;
}

var settings = new BenchSettings { ScriptFolder = FindScriptFolder() };
for (var i = 0; i + 1 < args.Length; i += 2)
{
    settings = args[i] switch
    {
        "--clients" => settings with { FanOutClients = args[i + 1].Split(',').Select(int.Parse).ToArray() },
        "--answers" => settings with { Answers = int.Parse(args[i + 1]) },
        "--rounds" => settings with { Rounds = int.Parse(args[i + 1]) },
        "--answer-passes" => settings with { AnswerPasses = int.Parse(args[i + 1]) },
        _ => throw new ArgumentException($"unknown option {args[i]}"),
    };
}

var limit = FileLimit.RaiseToHard();
var needed = (ulong)Math.Max(settings.Answers, settings.FanOutClients.Max()) * 2 + 256;
if (limit != 0 && limit < needed)
{
    Console.Error.WriteLine($"open-file limit {limit} is below the {needed} this run needs: raise it (ulimit -n) and run again");
    return 1;
}

Console.WriteLine($"server bench: 1 KB event fan-out to {string.Join(" and ", settings.FanOutClients)} clients, {settings.Answers} answers in {settings.AnswerWindowMs} ms, all on 127.0.0.1");
var self = Environment.ProcessPath!;
var selfArgs = Path.GetFileNameWithoutExtension(self) == "dotnet"
    ? new[] { typeof(BenchSettings).Assembly.Location, "--serve-ours" }
    : ["--serve-ours"];
var ours = await new ServerRun("ours", () => new LineProcess(self, selfArgs), settings).RunAsync();
var node = await new ServerRun("node", () => new LineProcess("node", settings.Script("node-server.mjs")), settings).RunAsync();

Console.WriteLine();
Console.WriteLine("ratios ours/node (below 1 means ours is faster):");
foreach (var clients in settings.FanOutClients)
{
    var (o, n) = (ours.FanOut[clients], node.FanOut[clients]);
    Console.WriteLine($"  fan-out to {clients,5} clients: p50 {o.P50 / n.P50:F2}  p99 {o.P99 / n.P99:F2}   (ours {o.P50:F1}/{o.P99:F1} ms, node {n.P50:F1}/{n.P99:F1} ms, missing {o.Missing}/{n.Missing})");
}
var (oa, na) = (ours.Answers, node.Answers);
Console.WriteLine($"  {settings.Answers} answers in {settings.AnswerWindowMs} ms: p50 {oa.P50 / na.P50:F2}  p99 {oa.P99 / na.P99:F2}  worst p99 {oa.WorstP99 / na.WorstP99:F2}   (ours {oa.P50:F1}/{oa.P99:F1}/{oa.WorstP99:F1} ms, node {na.P50:F1}/{na.P99:F1}/{na.WorstP99:F1} ms, median of {settings.AnswerPasses} passes)");
Console.WriteLine($"  answers lost over {oa.Sent}: ours {oa.Sent - oa.CountedByServer} (acked {oa.Acked}), node {na.Sent - na.CountedByServer} (acked {na.Acked})");
var complete = oa.CountedByServer == oa.Sent && oa.Acked == oa.Sent && ours.FanOut.Values.All(f => f.Missing == 0);
return complete ? 0 : 2;

static string FindScriptFolder()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        var folder = Path.Combine(dir.FullName, "benchmarks", "Server");
        if (File.Exists(Path.Combine(folder, "load.mjs"))) return folder;
    }
    throw new InvalidOperationException("benchmarks/Server/load.mjs not found above " + AppContext.BaseDirectory);
}

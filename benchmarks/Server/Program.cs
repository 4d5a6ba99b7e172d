using Server.Bench;

// Server fan-out, answer intake and memory per held connection, ours side by side with the Node socket.io server in
// the same run; then the server program's memory under a ping flood and its time to exit on SIGTERM.
// Usage: ServerBench [--clients 1000,5000] [--answers 5000] [--rounds 20] [--answer-passes 5] [--memory-clients 10000]
//                    [--only traffic,memory,director,flood,sigterm,bank] [--bank-questions 1000000] [--server-dll path/to/QuizServer.dll]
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
        "--memory-clients" => settings with { MemoryClients = int.Parse(args[i + 1]) },
        "--only" => settings with { Phases = args[i + 1].Split(',') },
        "--bank-questions" => settings with { BankQuestions = int.Parse(args[i + 1]) },
        "--server-dll" => settings with { ServerDll = Path.GetFullPath(args[i + 1]) },
        _ => throw new ArgumentException($"unknown option {args[i]}"),
    };
}

var limit = Server.Hosting.OpenFileLimit.RaiseToHard()?.Now ?? 0;
// The server holds one descriptor per client; the clients are spread over many load processes.
var needed = (ulong)new[] { settings.Answers, settings.FanOutClients.Max(), settings.MemoryClients }.Max() + 1024;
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
LineProcess StartOurs() => new(self, selfArgs);
LineProcess StartNode() => new("node", "--expose-gc", settings.Script("node-server.mjs"));
var summary = new List<string>();
var complete = true;
AnswerFigures? nodeAnswers = null;
if (settings.Runs("traffic"))
{
    var ours = await new ServerRun("ours", StartOurs, settings).RunAsync();
    var node = await new ServerRun("node", StartNode, settings).RunAsync();
    foreach (var clients in settings.FanOutClients)
    {
        var (o, n) = (ours.FanOut[clients], node.FanOut[clients]);
        summary.Add($"fan-out to {clients,5} clients: p50 {o.P50 / n.P50:F2}  p99 {o.P99 / n.P99:F2}   (ours {o.P50:F1}/{o.P99:F1} ms, node {n.P50:F1}/{n.P99:F1} ms, missing {o.Missing}/{n.Missing})");
    }
    var (oa, na) = (ours.Answers, node.Answers);
    nodeAnswers = na;
    summary.Add($"{settings.Answers} answers in {settings.AnswerWindowMs} ms: p50 {oa.P50 / na.P50:F2}  p99 {oa.P99 / na.P99:F2}  worst p99 {oa.WorstP99 / na.WorstP99:F2}   (ours {oa.P50:F1}/{oa.P99:F1}/{oa.WorstP99:F1} ms, node {na.P50:F1}/{na.P99:F1}/{na.WorstP99:F1} ms, median/median/worst of {settings.AnswerPasses} passes; collector pause in the worst pass ours {oa.GcPauseMs:F0} ms, node {na.GcPauseMs:F0} ms)");
    summary.Add($"answers lost over {oa.Sent}: ours {oa.Sent - oa.CountedByServer} (acked {oa.Acked}), node {na.Sent - na.CountedByServer} (acked {na.Acked})");
    complete &= oa.CountedByServer == oa.Sent && oa.Acked == oa.Sent && ours.FanOut.Values.All(f => f.Missing == 0);
}
if (settings.Runs("memory"))
{
    var ours = await new MemoryRun("ours", StartOurs, settings).RunAsync();
    var node = await new MemoryRun("node", StartNode, settings).RunAsync();
    summary.Add($"memory per held connection at {settings.MemoryClients}: resident {ours.ResidentKbPerConnection / node.ResidentKbPerConnection:F2}   (ours {ours.ResidentKbPerConnection:F1} KB, node {node.ResidentKbPerConnection:F1} KB; heap ours {ours.HeapKbPerConnection:F1} KB, node {node.HeapKbPerConnection:F1} KB)");
}

if (settings.Runs("director"))
{
    var d = await new DirectorRun(settings).RunAsync();
    var against = nodeAnswers is { } n ? $"; ratio to node's bare ack p50 {d.P50 / n.P50:F2}  p99 {d.P99 / n.P99:F2} (node {n.P50:F1}/{n.P99:F1} ms)" : "";
    summary.Add($"{settings.Answers} viewers' answers in {settings.AnswerWindowMs} ms through the director (session, window, score, fsync'd commit, \"gav\"): " +
        $"p50 {d.P50:F1} ms  p99 {d.P99:F1} ms  worst p99 {d.WorstP99:F1} ms, lost {d.Sent - d.Stored} of {d.Sent} (acked {d.Acked}){against}");
    complete &= d.Stored == d.Sent && d.Acked == d.Sent;
}
if (settings.Runs("flood"))
{
    var flood = await FloodRun.RunAsync(settings);
    summary.Add($"ping flood: the server grew by {flood.GrowthMb:F0} MB at most ({settings.FloodClients} clients that never read, {settings.FloodPings} pings of {settings.FloodBytes / 1e6:F1} MB each)");
}
if (settings.Runs("sigterm"))
{
    var seconds = (await SigtermRun.RunAsync(settings)).Order().ToList();
    summary.Add($"SIGTERM with {settings.CrowdClients} clients that reconnect at once: exit after {seconds[0]:F2}/{Percentiles.Of(seconds, 50):F2}/{seconds[^1]:F2} s (min/median/max of {seconds.Count})");
}
if (settings.Runs("bank"))
{
    var b = BankRun.Run(settings);
    summary.Add($"category choice over {b.Questions:N0} questions (filled in {b.FillSeconds:F0} s): full scan as before {b.ScanMs:F0} ms, " +
        $"draw by counts and slots p50 {b.DrawP50Ms:F2} ms worst {b.DrawWorstMs:F2} ms of {settings.BankDraws}; longest home reply wait on the director during a choice {b.LockWaitMs:F2} ms");
}

Console.WriteLine();
Console.WriteLine("ratios ours/node where both were measured (below 1 means ours is faster or smaller), and our own figures:");
foreach (var line in summary) Console.WriteLine("  " + line);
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

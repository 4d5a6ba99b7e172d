using Server.Bench;

// Server fan-out, answer intake and memory per held connection, ours side by side with the Node socket.io server in
// the same run; then the server program's memory under a ping flood and its time to exit on SIGTERM.
// Usage: ServerBench [--clients 1000,5000] [--answers 5000] [--rounds 20] [--answer-passes 5] [--memory-clients 10000]
//                    [--only traffic,memory,director,flood,sigterm,bank,stores,leaderboard] [--bank-questions 1000000] [--server-dll path/to/QuizServer.dll]
//                    [--store-answers 5000,20000] [--store-passes 3] [--leaderboard-viewers 1000000] [--leaderboard-calls 500]
//                    [--old path/to/old/benchmarks/Server/bin/Release/net10.0] [--transport websocket|polling]
//                    [--cluster-viewers 10000] [--cluster-answers 15000,30000]
// --clients: the sockets a broadcast goes to; --answers: how many of the connected sockets answer in each pass (the
// fleet holds the larger of the two). --old: another build of this bench (its folder holds its ServerBench.dll and
// QuizServer.dll), whose realtime server runs beside this build's in the traffic part; in the director part its own
// bench runs, which fills its data folder in the schema of its own stores. --store-answers: the bursts of the stores
// part, each run through the director on the SQLite file and on PostgreSQL, --store-passes times. --cluster-viewers: the
// viewers on each node in the cluster part's fan-out; --cluster-answers: its bursts of answers spread over three nodes.
if (args.Length > 0 && args[0] == "--serve-ours")
{
    // --serve-ours [redis node-id]: a node of a cluster over that Redis.
    await OurServerHost.RunAsync(args.ElementAtOrDefault(1), args.ElementAtOrDefault(2));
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
        "--store-answers" => settings with { StoreAnswers = args[i + 1].Split(',').Select(int.Parse).ToArray() },
        "--store-passes" => settings with { StorePasses = int.Parse(args[i + 1]) },
        "--leaderboard-viewers" => settings with { LeaderboardViewers = int.Parse(args[i + 1]) },
        "--cluster-viewers" => settings with { ClusterViewersPerNode = int.Parse(args[i + 1]) },
        "--cluster-answers" => settings with { ClusterAnswers = args[i + 1].Split(',').Select(int.Parse).ToArray() },
        "--leaderboard-calls" => settings with { LeaderboardCalls = int.Parse(args[i + 1]) },
        "--server-dll" => settings with { ServerDll = Path.GetFullPath(args[i + 1]) },
        "--old" => settings with { OldBuild = Path.GetFullPath(args[i + 1]) },
        "--transport" => args[i + 1] is "websocket" or "polling"
            ? settings with { Transport = args[i + 1] }
            : throw new ArgumentException("--transport: websocket or polling"),
        _ => throw new ArgumentException($"unknown option {args[i]}"),
    };
}

var limit = Server.Hosting.OpenFileLimit.RaiseToHard()?.Now ?? 0;
// The server holds one descriptor per client; the clients are spread over many load processes.
var needed = (ulong)new[] { settings.Answers, settings.FanOutClients.Max(), settings.MemoryClients }.Max() + 1024;
if (limit != 0 && limit < needed)
{
    System.Console.Error.WriteLine($"open-file limit {limit} is below the {needed} this run needs: raise it (ulimit -n) and run again");
    return 1;
}

System.Console.WriteLine($"server bench: 1 KB event fan-out to {string.Join(" and ", settings.FanOutClients)} clients over {settings.Transport}, {settings.Answers} answers in {settings.AnswerWindowMs} ms, all on 127.0.0.1");
var self = Environment.ProcessPath!;
var selfArgs = Path.GetFileNameWithoutExtension(self) == "dotnet"
    ? new[] { typeof(BenchSettings).Assembly.Location, "--serve-ours" }
    : ["--serve-ours"];
LineProcess StartOurs() => new(self, selfArgs);
LineProcess StartNodeOfCluster(string? redis, string? node) => redis is null ? StartOurs() : new(self, [.. selfArgs, redis, node!]);
LineProcess StartOld() => new("dotnet", Path.Combine(settings.OldBuild!, "ServerBench.dll"), "--serve-ours");
if (settings.OldBuild is { } oldFolder && !File.Exists(Path.Combine(oldFolder, "ServerBench.dll")))
{
    System.Console.Error.WriteLine($"--old {oldFolder}: no ServerBench.dll there; build the old tree's benchmarks/Server first");
    return 1;
}
LineProcess StartNode() => new("node", "--expose-gc", settings.Script("node-server.mjs"), settings.Transport);
var summary = new List<string>();
// What a run could not measure as it names it: each makes the run fail.
var faults = new List<string>();
AnswerFigures? nodeAnswers = null;
if (settings.Runs("traffic"))
{
    var ours = await new ServerRun("ours", StartOurs, settings).RunAsync();
    var old = settings.OldBuild is null ? null : await new ServerRun("old", StartOld, settings).RunAsync();
    var node = await new ServerRun("node", StartNode, settings).RunAsync();
    foreach (var clients in settings.FanOutClients)
    {
        var (o, n) = (ours.FanOut[clients], node.FanOut[clients]);
        var was = old?.FanOut[clients] is { } w ? $", old {w.P50:F1}/{w.P99:F1} ms {w.CpuUsPerDelivery:F2} µs" : "";
        summary.Add($"fan-out to {clients,5} clients: p50 {o.P50 / n.P50:F2}  p99 {o.P99 / n.P99:F2}  CPU per delivery {o.CpuUsPerDelivery / n.CpuUsPerDelivery:F2}   " +
            $"(ours {o.P50:F1}/{o.P99:F1} ms {o.CpuUsPerDelivery:F2} µs{was}, node {n.P50:F1}/{n.P99:F1} ms {n.CpuUsPerDelivery:F2} µs; missing ours {o.Missing}, node {n.Missing})");
        if (o.Missing > 0)
            faults.Add($"fan-out to {clients}: {o.Missing} deliveries never came, so its latencies are of fewer than it names");
    }
    var (oa, na) = (ours.Answers, node.Answers);
    nodeAnswers = na;
    var wasAnswers = old?.Answers is { } wa ? $", old {wa.P50:F1}/{wa.P99:F1}/{wa.WorstP99:F1} ms" : "";
    summary.Add($"{settings.Answers} answers in {settings.AnswerWindowMs} ms, bare acknowledgement: p50 {oa.P50 / na.P50:F2}  p99 {oa.P99 / na.P99:F2}  worst p99 {oa.WorstP99 / na.WorstP99:F2}   (ours {oa.P50:F1}/{oa.P99:F1}/{oa.WorstP99:F1} ms{wasAnswers}, node {na.P50:F1}/{na.P99:F1}/{na.WorstP99:F1} ms, median/median/worst of {settings.AnswerPasses} passes; collector pause in the worst pass ours {oa.GcPauseMs:F0} ms, node {na.GcPauseMs:F0} ms)");
    summary.Add($"answers sent {oa.Sent} ({settings.AnswerPasses} passes of {settings.Answers}, from {settings.Answers} of the {Math.Max(settings.Answers, settings.FanOutClients.Max())} connected clients): " +
        $"lost ours {oa.Sent - oa.CountedByServer} (acked {oa.Acked}), node {na.Sent - na.CountedByServer} (acked {na.Acked})");
    if (oa.Sent != settings.Answers * settings.AnswerPasses)
        faults.Add($"answers: {oa.Sent} were sent, not the {settings.Answers * settings.AnswerPasses} named");
    if (oa.CountedByServer != oa.Sent || oa.Acked != oa.Sent)
        faults.Add($"answers: the server counted {oa.CountedByServer} and acknowledged {oa.Acked} of {oa.Sent}");
}
if (settings.Runs("memory"))
{
    var ours = await new MemoryRun("ours", StartOurs, settings).RunAsync();
    var node = await new MemoryRun("node", StartNode, settings).RunAsync();
    summary.Add($"memory per held connection at {settings.MemoryClients}: resident {ours.ResidentKbPerConnection / node.ResidentKbPerConnection:F2}   (ours {ours.ResidentKbPerConnection:F1} KB, node {node.ResidentKbPerConnection:F1} KB; heap ours {ours.HeapKbPerConnection:F1} KB, node {node.HeapKbPerConnection:F1} KB)");
}

if (settings.Runs("director"))
{
    const double p99Goal = 25;
    var d = await new DirectorRun("ours", Path.Combine(AppContext.BaseDirectory, "QuizServer.dll"), settings).RunAsync();
    // The old build prepares its own data folder: accounts and questions in the schema of its own stores.
    var old = settings.OldBuild is { } oldBuild ? await OldDirectorRun.RunAsync(oldBuild, settings) : null;
    var disk = DiskRun.AnswersPerSecond(200_000);
    var against = nodeAnswers is { } n ? $"; ratio to node's bare ack p50 {d.P50 / n.P50:F2}  p99 {d.P99 / n.P99:F2} (node {n.P50:F1}/{n.P99:F1} ms)" : "";
    var was = old is null ? "" : $" (old: {old})";
    summary.Add($"{settings.Answers} viewers' answers in {settings.AnswerWindowMs} ms through the director (session, window, score, fsync'd commit, \"gav\"): " +
        $"p50 {d.P50:F1} ms  p99 {d.P99:F1} ms  worst p99 {d.WorstP99:F1} ms, lost {d.Sent - d.Stored} of {d.Sent} (acked {d.Acked}){was}{against}");
    static string Rates(DirectorFigures f) => string.Join(", ", f.Rates.Select(r => $"{r.PerSecond}/s {r.P99:F1} ms{(r.Complete ? "" : " (not all acked)")}"));
    summary.Add($"answers a second one node sustains before the director's p99 passes {p99Goal} ms: ours {d.Sustained(p99Goal)}" +
        $"; the disk alone commits {disk:F0} a second (batches of up to {Server.Programme.Storage.ProgrammeStore.MaxBatch}, fsync'd)");
    summary.Add($"  bursts of {settings.Answers}, p99: ours {Rates(d)}");
    if (d.Stored != d.Sent || d.Acked != d.Sent)
        faults.Add($"director: {d.Stored} of {d.Sent} answers stored and {d.Acked} acknowledged");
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
if (settings.Runs("stores"))
{
    var stores = await StoresRun.RunAsync(settings, limit);
    summary.AddRange(stores.Table);
    faults.AddRange(stores.Faults);
}
if (settings.Runs("bank"))
{
    var b = BankRun.Run(settings);
    summary.Add($"category choice over {b.Questions:N0} questions (filled in {b.FillSeconds:F0} s): full scan as before {b.ScanMs:F0} ms, " +
        $"draw by counts and slots p50 {b.DrawP50Ms:F2} ms worst {b.DrawWorstMs:F2} ms of {settings.BankDraws}; longest home reply wait on the director during a choice {b.LockWaitMs:F2} ms");
}
if (settings.Runs("leaderboard"))
{
    var boards = LeaderboardRun.Run(settings.LeaderboardViewers, settings.LeaderboardCalls, line => System.Console.WriteLine($"  leaderboard: {line}"));
    summary.Add($"leaderboard of {settings.LeaderboardViewers:N0} viewers, one call min/median/max of {LeaderboardRun.Rounds} rounds of {settings.LeaderboardCalls} (load {LoadAverage.Now}):");
    foreach (var b in boards)
        summary.Add($"  {b.Name,-16} top ten {b.Top}   rank of the highest {b.RankOfHighest}   rank of the lowest {b.RankOfLowest}   (filled: {b.Fill})");
    if (boards.Single(b => b.Name == "Redis") is var redis && redis.RankOfLowest.Median > redis.Top.Median)
        faults.Add($"leaderboard: Redis's rank of the lowest viewer ({redis.RankOfLowest}) costs more than its top ten ({redis.Top})");
}
if (settings.Runs("cluster"))
{
    var cluster = await ClusterRun.RunAsync(settings, StartNodeOfCluster, limit);
    summary.AddRange(cluster.Table);
    faults.AddRange(cluster.Faults);
}

System.Console.WriteLine();
System.Console.WriteLine("ratios ours/node where both were measured (below 1 means ours is faster or smaller), and our own figures:");
foreach (var line in summary) System.Console.WriteLine("  " + line);
foreach (var fault in faults) System.Console.WriteLine("  NOT MEASURED AS NAMED: " + fault);
return faults.Count == 0 ? 0 : 2;

static string FindScriptFolder()
{
    // Climbs from the folder of the built program towards the root, so the bench can be started
    // from any working directory as long as its build output lies inside the source tree.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        var folder = Path.Combine(dir.FullName, "benchmarks", "Server");
        if (File.Exists(Path.Combine(folder, "load.mjs"))) return folder;
    }
    throw new InvalidOperationException("benchmarks/Server/load.mjs not found above " + AppContext.BaseDirectory);
}

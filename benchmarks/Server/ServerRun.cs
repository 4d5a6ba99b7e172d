using System.Text.Json.Nodes;

namespace Server.Bench;

/// <summary>The figures of one server under the same load.</summary>
internal sealed record ServerFigures(
    IReadOnlyDictionary<int, LatencyFigures> FanOut,
    AnswerFigures Answers);

/// <param name="CpuUsPerDelivery">The server's CPU time over the measured rounds, user and system, divided by the
/// deliveries it made in them.</param>
internal sealed record LatencyFigures(double P50, double P99, int Samples, int Missing, double CpuUsPerDelivery);

/// <summary>Answer round trips; <see cref="GcPauseMs"/> is how long the server's collector paused it during the pass
/// (in a summary: during the worst pass), which is what an occasional stall is made of.</summary>
internal sealed record AnswerFigures(int Sent, int Acked, int Lost, int CountedByServer, double P50, double P99, double WorstP99, double GcPauseMs)
{
    /// <summary>
    /// Counts are added up over the passes, while the times are medians. Passes with a p99 of 12,
    /// 15 and 40 ms give a P99 of 15 and a WorstP99 of 40, with the collector pause of the 40 ms
    /// pass. There must be at least one pass.
    /// </summary>
    public static AnswerFigures Summary(IReadOnlyList<AnswerFigures> passes)
    {
        // Nearest rank picks a measured value and does not average: of four passes it takes the
        // second smallest.
        static double Median(IEnumerable<double> values) => Percentiles.Of(values.Order().ToList(), 50);
        var worst = passes.MaxBy(p => p.P99)!;
        return new AnswerFigures(
            passes.Sum(p => p.Sent), passes.Sum(p => p.Acked), passes.Sum(p => p.Lost), passes.Sum(p => p.CountedByServer),
            Median(passes.Select(p => p.P50)), Median(passes.Select(p => p.P99)), worst.P99, worst.GcPauseMs);
    }
}

/// <summary>Drives one server (ours or the Node reference) through the fan-out and answer phases.</summary>
internal sealed class ServerRun(string name, Func<LineProcess> startServer, BenchSettings settings)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public async Task<ServerFigures> RunAsync()
    {
        await using var server = startServer();
        var port = (int)(await server.NextAsync("listening", Patience))["port"]!;
        var url = $"http://127.0.0.1:{port}";
        await using var fleet = new LoadFleet(url, Math.Max(settings.Answers, settings.FanOutClients.Max()), settings);
        var loads = fleet.Processes;
        var fanOut = new Dictionary<int, LatencyFigures>();
        foreach (var clients in settings.FanOutClients)
        {
            await fleet.GrowAsync(clients);
            fanOut[clients] = await FanOutAsync(server, loads, clients);
            System.Console.WriteLine($"  {name}: fan-out to {clients}: p50 {fanOut[clients].P50:F1} ms, p99 {fanOut[clients].P99:F1} ms, " +
                $"{fanOut[clients].CpuUsPerDelivery:F2} µs of server CPU per delivery, missing {fanOut[clients].Missing} (load {LoadAverage.Now})");
        }
        await fleet.GrowAsync(settings.Answers);
        // The first pass warms up both servers' answer paths and is not reported. A single pass can
        // catch one collector pause, so the summary is the median pass, with the worst beside it.
        await AnswersAsync(server, loads);
        var passes = new List<AnswerFigures>();
        for (var pass = 0; pass < settings.AnswerPasses; pass++)
        {
            await Task.Delay(settings.PauseBetweenRoundsMs);
            passes.Add(await AnswersAsync(server, loads));
        }
        var answers = AnswerFigures.Summary(passes);
        System.Console.WriteLine($"  {name}: answer p99 of each pass, with the collector's pause in it: {string.Join(", ", passes.Select(p => $"{p.P99:F1} ({p.GcPauseMs:F0})"))} ms");
        System.Console.WriteLine($"  {name}: {settings.AnswerPasses} passes of {settings.Answers} answers in {settings.AnswerWindowMs} ms (load {LoadAverage.Now}): acked {answers.Acked}/{answers.Sent}, lost {answers.Lost}, counted by the server {answers.CountedByServer}, median p50 {answers.P50:F1} ms, median p99 {answers.P99:F1} ms, worst p99 {answers.WorstP99:F1} ms ({answers.GcPauseMs:F0} ms of collector pause in that pass)");
        return new ServerFigures(fanOut, answers);
    }

    private async Task<LatencyFigures> FanOutAsync(LineProcess server, List<LineProcess> loads, int clients)
    {
        var missing = 0;
        var samples = new List<double>();
        var cpuAtStart = 0.0;
        for (var round = 0; round < settings.WarmupRounds + settings.Rounds; round++)
        {
            if (round == settings.WarmupRounds) cpuAtStart = server.CpuSeconds;
            var expect = new JsonObject { ["op"] = "expect", ["round"] = round };
            foreach (var load in loads) await load.SendAsync(expect);
            foreach (var load in loads) await load.NextAsync("expecting", Patience);

            await server.SendAsync(new JsonObject { ["op"] = "broadcast", ["pad"] = settings.PadBytes });
            await server.NextAsync("broadcast", Patience);
            var received = 0;
            foreach (var load in loads) received += (int)(await load.NextAsync("got", Patience))["received"]!;
            missing += Math.Max(0, clients - received);

            foreach (var load in loads)
            {
                await load.SendAsync(new JsonObject { ["op"] = "latencies" });
                var values = (await load.NextAsync("latencies", Patience))["values"]!.AsArray();
                if (round >= settings.WarmupRounds) samples.AddRange(values.Select(v => (double)v!));
            }
            await Task.Delay(settings.PauseBetweenRoundsMs);
        }
        var cpu = server.CpuSeconds - cpuAtStart;
        samples.Sort();
        return new LatencyFigures(Percentiles.Of(samples, 50), Percentiles.Of(samples, 99), samples.Count, missing,
            cpu * 1e6 / Math.Max(1, samples.Count));
    }

    private async Task<AnswerFigures> AnswersAsync(LineProcess server, List<LineProcess> loads)
    {
        await server.SendAsync(new JsonObject { ["op"] = "count" });
        var before = await server.NextAsync("count", Patience);

        var command = new JsonObject { ["op"] = "answers", ["window"] = settings.AnswerWindowMs, ["answering"] = settings.Answers };
        foreach (var load in loads) await load.SendAsync(command);
        int sent = 0, acked = 0, lost = 0;
        var trips = new List<double>();
        foreach (var load in loads)
        {
            var report = await load.NextAsync("answers", Patience);
            sent += (int)report["sent"]!;
            acked += (int)report["acked"]!;
            lost += (int)report["lost"]!;
            trips.AddRange(report["trips"]!.AsArray().Select(v => (double)v!));
        }

        await server.SendAsync(new JsonObject { ["op"] = "count" });
        var after = await server.NextAsync("count", Patience);
        trips.Sort();
        var p99 = Percentiles.Of(trips, 99);
        var counted = (int)after["answers"]! - (int)before["answers"]!;
        var paused = (double)after["gcPauseMs"]! - (double)before["gcPauseMs"]!;
        return new AnswerFigures(sent, acked, lost, counted, Percentiles.Of(trips, 50), p99, p99, paused);
    }
}

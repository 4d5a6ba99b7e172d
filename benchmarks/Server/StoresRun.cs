using System.Globalization;
using System.Text.RegularExpressions;
using Server.Hosting;
using Server.Programme.Storage;

namespace Server.Bench;

/// <summary>The lines of the stores part's table, and what it could not measure as it names it.</summary>
internal sealed record StoresFigures(IReadOnlyList<string> Table, IReadOnlyList<string> Faults);

/// <summary>
/// Answer commits on the SQLite file against PostgreSQL: the director path (<see cref="DirectorRun"/>) with each burst
/// of answers arriving within one second, over each store in turn, with the disk's own limit beside them: the SQLite
/// answer store's bare commit loop and pg_test_fsync's figure for the disk the cluster lives on. The cluster is a fresh
/// throwaway one on a loopback port that fsyncs as a production server does; the server commits with synchronous
/// commit on.
/// </summary>
internal static partial class StoresRun
{
    private const int DiskAnswers = 200_000;
    private const int DiskPasses = 3;

    /// <summary>How much longer than the named window the answers may take to go out before the run does not measure
    /// "within the window" any more (the load processes' timers slip on a busy machine).</summary>
    private const double WindowSlack = 1.1;

    /// <param name="openFiles">The open-file limit the server will have (0 where it cannot be read): one descriptor
    /// per viewer, within its budget.</param>
    public static async Task<StoresFigures> RunAsync(BenchSettings settings, ulong openFiles)
    {
        var faults = new List<string>();
        var rows = new List<string>();
        using var cluster = StartCluster(faults);

        // The disk first, while this bench puts nothing else on the machine.
        var fsync = cluster is null ? null : TestFsync(cluster, faults);
        var disk = Enumerable.Range(0, DiskPasses).Select(_ => (Rate: DiskRun.AnswersPerSecond(DiskAnswers), Load: LoadAverage.Now)).ToList();
        System.Console.WriteLine($"  stores: SQLite bare commit loop {string.Join(", ", disk.Select(d => $"{d.Rate:F0}/s (load {d.Load})"))}");

        var dll = Path.Combine(AppContext.BaseDirectory, "QuizServer.dll");
        foreach (var answers in settings.StoreAnswers)
        foreach (var store in new[] { "SQLite", "PostgreSQL" })
        {
            var name = $"{store} {answers}";
            if (store == "PostgreSQL" && cluster is null)
            {
                rows.Add(Row(store, answers, "not measured: no PostgreSQL cluster"));
                continue;
            }
            if (openFiles != 0 && OpenFileBudget.For(openFiles).Realtime is var sockets && sockets < answers)
            {
                rows.Add(Row(store, answers, $"not measured: the server holds {sockets} sockets at the open-file limit {openFiles}"));
                faults.Add($"stores {name}: {answers} viewers need {answers} sockets, the server holds {sockets} at the open-file limit {openFiles} (raise the hard limit: ulimit -Hn)");
                continue;
            }
            var sized = settings with { Answers = answers, AnswerPasses = settings.StorePasses };
            try
            {
                var postgres = store == "PostgreSQL" ? cluster!.NewDatabase("bench") : null;
                var figures = await new DirectorRun(name, dll, sized, postgres, bursts: false).RunAsync();
                rows.Add(Row(store, answers, Measured(figures)));
                faults.AddRange(Faults($"stores {name}", answers, settings.AnswerWindowMs, figures));
            }
            catch (Exception e)
            {
                rows.Add(Row(store, answers, "not measured: " + Server.Events.LogText.Clean(e.Message)));
                faults.Add($"stores {name}: the run failed: {e.Message}");
            }
        }

        var table = new List<string>
        {
            $"answer commits through the director to \"gav\", each burst arriving within {settings.AnswerWindowMs} ms; min/median/max of {settings.StorePasses} passes; " +
            "commits/s = answers acknowledged / first to last \"gav\"; load = 1-min load average as each pass ended; " +
            "sent over = first to last answer sent",
            $"  {"store",-11} {"answers",7}  {"acked/sent",-13} {"lost",5}  {"commits/s",-20} {"p50 ms",-18} {"p99 ms",-20} {"load",-15} {"sent over ms"}",
        };
        table.AddRange(rows);
        table.Add($"  physical limit: SQLite bare commit loop ({DiskAnswers:N0} answers in batches of up to {ProgrammeStore.MaxBatch}, fsync'd): " +
            $"{Three(disk.Select(d => d.Rate), "F0")} answers/s, load {Three(disk.Select(d => double.Parse(d.Load, CultureInfo.InvariantCulture)), "F2")}");
        table.Add(fsync is { } f
            ? $"  physical limit: pg_test_fsync -s 2 in the cluster's folder (one 8 kB write per sync, one writer): fdatasync {f.Fdatasync:F0}/s, open_datasync {f.OpenDatasync:F0}/s, load {f.Load}"
            : "  physical limit: pg_test_fsync not measured");
        return new StoresFigures(table, faults);
    }

    internal static PostgresCluster? StartCluster(List<string> faults)
    {
        try
        {
            return PostgresCluster.Start(durable: true);
        }
        catch (Exception e)
        {
            faults.Add($"stores: {e.Message}");
            return null;
        }
    }

    private static string Row(string store, int answers, string figures) => $"  {store,-11} {answers,7}  {figures}".TrimEnd();

    internal static string Measured(DirectorFigures f)
    {
        var p = f.Passes;
        return $"{$"{f.Acked}/{f.Sent}",-13} {f.Sent - f.Stored,5}  {Three(p.Select(x => x.CommitsPerSecond), "F0"),-20} " +
               $"{Three(p.Select(x => x.P50), "F1"),-18} {Three(p.Select(x => x.P99), "F1"),-20} " +
               $"{Three(p.Select(x => double.Parse(x.Load, CultureInfo.InvariantCulture)), "F2"),-15} {Three(p.Select(x => x.SendSpanMs), "F0")}";
    }

    /// <param name="name">What the run is called in each fault, its part first.</param>
    internal static IEnumerable<string> Faults(string name, int answers, int windowMs, DirectorFigures f)
    {
        for (var i = 0; i < f.Passes.Count; i++)
        {
            var pass = f.Passes[i];
            if (pass.Sent != answers || pass.Acked != answers)
                yield return $"{name}: pass {i + 1} sent {pass.Sent} and had {pass.Acked} acknowledged of the {answers} named";
            if (pass.SendSpanMs > windowMs * WindowSlack)
                yield return $"{name}: pass {i + 1}'s answers went out over {pass.SendSpanMs:F0} ms, not within {windowMs} ms";
        }
        if (f.Stored != f.Sent)
            yield return $"{name}: {f.Stored} of {f.Sent} answers stored";
    }

    /// <summary>min/median/max.</summary>
    internal static string Three(IEnumerable<double> values, string format)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? "-" : $"{sorted[0].ToString(format)}/{Percentiles.Of(sorted, 50).ToString(format)}/{sorted[^1].ToString(format)}";
    }

    private sealed record FsyncFigures(double Fdatasync, double OpenDatasync, string Load);

    /// <summary>pg_test_fsync's short run on a file in the cluster's folder, as the postgres user: syncs a second of one
    /// 8 kB write each, for each way PostgreSQL can sync its WAL.</summary>
    private static FsyncFigures? TestFsync(PostgresCluster cluster, List<string> faults)
    {
        try
        {
            var output = SystemUser.Run(SystemUser.Command("postgres", Path.Combine(cluster.Bin, "pg_test_fsync"), "-s", "2",
                "-f", Path.Combine(cluster.Folder, "pg_test_fsync.out")), TimeSpan.FromMinutes(3));
            System.Console.WriteLine("  stores: pg_test_fsync -s 2:");
            foreach (var line in output.Split('\n').Where(l => l.Contains("ops/sec", StringComparison.Ordinal) || l.StartsWith("Compare", StringComparison.Ordinal)))
                System.Console.WriteLine("    " + line.Trim());
            // The first comparison is the one of one 8 kB write per sync, a commit's.
            var two = output.IndexOf("two 8kB writes", StringComparison.Ordinal);
            var one = two < 0 ? output : output[..two];
            double Rate(string method) => OpsPerSecond().Matches(one).FirstOrDefault(m => m.Groups[1].Value == method) is { } m
                ? double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)
                : throw new InvalidOperationException($"pg_test_fsync printed no {method} figure");
            return new FsyncFigures(Rate("fdatasync"), Rate("open_datasync"), LoadAverage.Now);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            faults.Add($"stores: pg_test_fsync: {e.Message}");
            return null;
        }
    }

    [GeneratedRegex(@"^\s*(\w+)\s+([\d.]+) ops/sec", RegexOptions.Multiline)]
    private static partial Regex OpsPerSecond();
}

// The client in its real window against a local programme server, at 540x960 and 1080x1920:
// - idle CPU on the login screen, drawing on change against the old always-draw mode (3 runs each);
// - the login-to-register switch: p95 and worst drawn frame, the first time and later times,
//   panels faded as one picture against each element faded on its own (the old way);
// - frame time while every frame is drawn, start to first frame, resident memory;
// - the match scene ("ingame") during a live answer window (drawn frames' median and p95), the press of an answer to
//   "setAnswerV" leaving the client, and the CPU of the scene once the reveal is over and nothing on it moves;
//   quiet and with other cores busy, changed regions drawn on the CPU and through OpenGL against whole frames (--full-redraw);
// - resident memory on the login and home screens and after each of three programmes in a row, with where it sits,
//   the client as it was (OpenGL, the allocator's defaults) beside the client as it draws here.
// Runs under the current X display, or a private Xvfb when there is none. Plain lines on stdout.
using System.Globalization;
using System.Text.RegularExpressions;
using Client.Bench;
using EndToEnd.Tests;
using EndToEnd.Tests.Harness;

// Arguments: [settle seconds] [measure seconds] [--only idle|switch|frames|live|memory] [--sizes WxH,...] [--ways old,auto,gl,cpu,whole,gl-whole]
var numbers = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
var settle = TimeSpan.FromSeconds(numbers.Length > 0 ? double.Parse(numbers[0], CultureInfo.InvariantCulture) : 3);
var measure = TimeSpan.FromSeconds(numbers.Length > 1 ? double.Parse(numbers[1], CultureInfo.InvariantCulture) : 6);
var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
bool Part(string name) => only == null || only == name;
const int Runs = 3;
string[] sizes = ["540x960", "1080x1920"];
// The live match and memory parts take a minute or more a run: --sizes 1080x1920 keeps them to one size.
var liveSizes = args.SkipWhile(a => a != "--sizes").Skip(1).FirstOrDefault()?.Split(',') ?? sizes;

// The ways the client can be started, for the live match and memory parts (--ways picks some):
// the client as it was (through OpenGL, the allocator's defaults), as it is (drawing on the CPU where this machine's
// OpenGL would be software), one drawing path forced with the allocator tuned, and every changed frame drawn whole.
var ways = new Dictionary<string, string[]>
{
    ["old"] = ["--draw", "gl", "--default-allocator"],
    ["auto"] = [],
    ["gl"] = ["--draw", "gl"],
    ["cpu"] = ["--draw", "cpu"],
    ["whole"] = ["--full-redraw"],
    ["gl-whole"] = ["--draw", "gl", "--full-redraw"],
};
var chosenWays = args.SkipWhile(a => a != "--ways").Skip(1).FirstOrDefault()?.Split(',');
if (chosenWays?.FirstOrDefault(w => !ways.ContainsKey(w)) is { } unknown)
{
    Console.Error.WriteLine($"unknown way \"{unknown}\"; the ways are {string.Join(", ", ways.Keys)}");
    return 2;
}

// Tall enough for a 1080x1920 window when the bench starts its own Xvfb.
using var display = Display.WithScreen("1280x2048");
// Shared by the idle, switch and frames parts; the live part starts a server of its own for each
// size.
using var server = AccountServer.Start();

// The caller owns the returned process and disposes it. The optional flags are added only when
// true, so the plain call runs the client in its default mode.
ClientProcess Open(string size, bool alwaysDraw, bool fadeEachElement = false) =>
    ClientProcess.Start(display, [
        .. server.ClientArguments, "--size", size,
        .. (alwaysDraw ? new[] { "--always-draw" } : []),
        .. (fadeEachElement ? new[] { "--fade-each-element" } : []),
    ]);

if (Part("idle"))
{
    Console.WriteLine($"idle login screen: CPU of the client process over {measure.TotalSeconds:F0} s after {settle.TotalSeconds:F0} s settling, {Runs} runs (min / median / max, % of one core)");
    foreach (var size in sizes)
    {
        // Keyed by the always-draw flag. The two modes alternate inside each run, so a slow drift
        // in the machine's load falls on both sides of the ratio below.
        var cpu = new Dictionary<bool, List<double>> { [false] = [], [true] = [] };
        var drawn = new Dictionary<bool, List<double>> { [false] = [], [true] = [] };
        for (int run = 0; run < Runs; run++)
            foreach (var always in new[] { false, true })
            {
                // A new process for each sample, disposed before the next one starts, so two of
                // these clients never compete for the CPU while one is measured.
                using var client = Open(size, always);
                Thread.Sleep(settle);
                var (percent, drawnPerSecond) = Idle.Measure(client, measure);
                cpu[always].Add(percent);
                drawn[always].Add(drawnPerSecond);
            }
        Console.WriteLine($"  {size} on change:   {Stats.Spread(cpu[false], "F1")} %, {Stats.Spread(drawn[false], "F1")} frames drawn a second");
        Console.WriteLine($"  {size} always draw: {Stats.Spread(cpu[true], "F1")} %, {Stats.Spread(drawn[true], "F1")} frames drawn a second");
        // The floor of 0.01 keeps the ratio finite when the on-change client used no measurable
        // CPU: 20 % against 0 % prints 2000x.
        Console.WriteLine($"  {size} always draw / on change (medians): {Stats.Median(cpu[true]) / Math.Max(Stats.Median(cpu[false]), 0.01):F1}x");
    }
}

if (Part("switch"))
{
    Console.WriteLine($"login to register: work times of the frames drawn while the panels switch and the CPU of the client over the switch, {Runs} runs (min / median / max, ms);");
    Console.WriteLine("  the first switch, then three more after going back; panels faded as one picture, and each element faded on its own as before");
    foreach (var size in sizes)
    {
        // These two live outside the mode loop because the closing ratio for the size needs both
        // modes; the lists inside it are printed per mode and dropped.
        var laterP95 = new Dictionary<bool, List<double>> { [false] = [], [true] = [] };
        var laterCpu = new Dictionary<bool, List<double>> { [false] = [], [true] = [] };
        foreach (var eachElement in new[] { false, true })
        {
            var firstP95 = new List<double>();
            var firstWorst = new List<double>();
            var firstCpu = new List<double>();
            var laterWorst = new List<double>();
            for (int run = 0; run < Runs; run++)
            {
                using var client = Open(size, alwaysDraw: false, eachElement);
                Thread.Sleep(settle);
                // Only a fresh process can show the cost of a first switch, which is why each run
                // opens its own client.
                var (first, cpu) = Switch.Run(client, "Canvas/Login/gotoRegister");
                var later = new List<double>();
                double laterCpuSum = 0;
                for (int again = 0; again < 3; again++)
                {
                    // The way back is not reported, but the call still waits its full length, so
                    // the login panel has had time to return before the next press.
                    Switch.Run(client, "Canvas/Register/gotoLogin");
                    var (drawn, cpuMs) = Switch.Run(client, "Canvas/Login/gotoRegister");
                    later.AddRange(drawn);
                    laterCpuSum += cpuMs;
                }
                // Three sorted lists appended to each other are not sorted as a whole, and both
                // the percentile and the last-element maximum below need ascending order.
                later.Sort();
                firstP95.Add(Stats.Percentile(first, 0.95));
                // Switch.Run returns the times in ascending order, so the last one is the worst
                // frame.
                firstWorst.Add(first[^1]);
                firstCpu.Add(cpu);
                laterP95[eachElement].Add(Stats.Percentile(later, 0.95));
                laterWorst.Add(later[^1]);
                // The divisor is the number of passes of the loop above; the two must change
                // together.
                laterCpu[eachElement].Add(laterCpuSum / 3);
            }
            string how = eachElement ? "each element faded" : "panel faded whole";
            Console.WriteLine($"  {size} {how}: first switch p95 {Stats.Spread(firstP95, "F2")}, worst frame {Stats.Spread(firstWorst, "F2")}, CPU {Stats.Spread(firstCpu, "F0")}");
            Console.WriteLine($"  {size} {how}: later switches p95 {Stats.Spread(laterP95[eachElement], "F2")}, worst frame {Stats.Spread(laterWorst, "F2")}, CPU {Stats.Spread(laterCpu[eachElement], "F0")} a switch");
            Console.WriteLine($"  {size} {how}: first switch / later switches (medians): worst frame {Stats.Median(firstWorst) / Stats.Median(laterWorst):F2}, CPU {Stats.Median(firstCpu) / Stats.Median(laterCpu[eachElement]):F2}");
        }
        Console.WriteLine($"  {size} later switches, each element / panel whole (medians): p95 {Stats.Median(laterP95[true]) / Stats.Median(laterP95[false]):F2}x, CPU {Stats.Median(laterCpu[true]) / Stats.Median(laterCpu[false]):F2}x");
    }

}

if (Part("frames"))
{
    Console.WriteLine("every frame drawn (--always-draw), login screen:");
    var frames = new List<(string Size, double Median, double P95, double FirstFrameMs, long Rss)>();
    foreach (var size in sizes)
    {
        using var client = Open(size, alwaysDraw: true);
        // Read before the settling time, so the frames counted below span settling and measuring
        // together, 9 s with the defaults.
        long startFrame = Idle.Frame(client);
        Thread.Sleep(settle + measure);
        using var stats = client.GetJson("stats");
        var all = stats.RootElement.GetProperty("frameMs").EnumerateArray().Select(v => v.GetDouble()).ToList();
        long count = stats.RootElement.GetProperty("frame").GetInt64() - startFrame;
        // Takes the newest entries, one for each frame since the start frame, or the whole list if
        // it holds fewer. With 300 entries and 120 frames it skips 180; with 540 frames it skips
        // none. Sorting makes it fit for Percentile.
        var window = all.Skip(Math.Max(0, all.Count - (int)Math.Min(count, all.Count))).OrderBy(v => v).ToList();
        frames.Add((size, Stats.Percentile(window, 0.5), Stats.Percentile(window, 0.95), Idle.FirstFrame(client), client.ResidentBytes()));
        Console.WriteLine($"  {size}: {window.Count} frames, median {frames[^1].Median:F2} ms, p95 {frames[^1].P95:F2} ms");
    }
    // Relies on the order of the sizes array: the labels in the lines below name 540x960 and
    // 1080x1920 as fixed text.
    var (small, large) = (frames[0], frames[1]);
    Console.WriteLine($"start to first drawn frame: {small.FirstFrameMs:F0} ms at 540x960, {large.FirstFrameMs:F0} ms at 1080x1920");
    Console.WriteLine($"resident memory: {small.Rss / 1048576.0:F0} MB at 540x960, {large.Rss / 1048576.0:F0} MB at 1080x1920");
    Console.WriteLine($"ratio 1080x1920 / 540x960: median {large.Median / small.Median:F2}, p95 {large.P95 / small.P95:F2}, memory {(double)large.Rss / small.Rss:F2}");
}

if (Part("live"))
{
    int busy = Math.Max(0, Math.Min(12, Environment.ProcessorCount - 2));
    string[] liveWays = chosenWays ?? ["auto", "gl", "whole"];
    Console.WriteLine($"match scene (\"ingame\") in a live programme, a viewer in the answer window, {Runs} runs (min / median / max):");
    Console.WriteLine($"  CPU of the client (% of one core) and drawn frames' work time (ms), first quiet, then with {busy} other cores busy;");
    Console.WriteLine("  changed regions drawn on the kept frame on the CPU (auto here when OpenGL is software) and through OpenGL (gl),");
    Console.WriteLine("  against every changed frame drawn whole (whole: --full-redraw, the old way)");
    foreach (var size in liveSizes)
        foreach (var way in liveWays)
        {
            var runs = new List<LiveMatch.Figures>();
            for (int run = 0; run < Runs; run++)
            {
                using var liveServer = AccountServer.Start();
                using var client = ClientProcess.Start(display, [.. liveServer.ClientArguments, "--size", size, .. ways[way]]);
                runs.Add(LiveMatch.Run(client, liveServer, busy));
                Console.Error.WriteLine($"  {size} {way} run {run + 1}: {runs[^1]}");
            }
            string how = way.PadRight(8);
            Console.WriteLine($"  {size} {how} quiet: CPU {Stats.Spread(runs.Select(r => r.QuietCpu).ToList(), "F1")} %, median {Stats.Spread(runs.Select(r => r.QuietMedian).ToList(), "F2")}, p95 {Stats.Spread(runs.Select(r => r.QuietP95).ToList(), "F2")}, load {Stats.Spread(runs.Select(r => r.QuietLoad).ToList(), "F2")}");
            Console.WriteLine($"  {size} {how} busy:  CPU {Stats.Spread(runs.Select(r => r.BusyCpu).ToList(), "F1")} %, median {Stats.Spread(runs.Select(r => r.BusyMedian).ToList(), "F2")}, p95 {Stats.Spread(runs.Select(r => r.BusyP95).ToList(), "F2")}, load {Stats.Spread(runs.Select(r => r.BusyLoad).ToList(), "F2")}");
            Console.WriteLine($"  {size} {how} press to \"setAnswerV\" sent {Stats.Spread(runs.Select(r => r.PressMs).ToList(), "F3")} ms; idle after the reveal {Stats.Spread(runs.Select(r => r.IdleCpu).ToList(), "F1")} %");
        }
}

if (Part("memory"))
{
    const string MemoryPace = "0.4";
    string[] chosen = chosenWays ?? ["old", "auto"];
    // Programmes at 0.4 of the real pace: the phases' waits are what a programme's length is made of. Below about
    // 0.25 the server closes the answer window before the client's match screen has opened it.
    Console.WriteLine($"resident memory of the client (MB), {Runs} runs (min / median / max), load average beside; programmes at --pace {MemoryPace}:");
    // A run takes about five minutes a way: the goal is set at 1080x1920, and --sizes adds others.
    var memorySizes = args.Contains("--sizes") ? liveSizes : ["1080x1920"];
    foreach (var size in memorySizes)
    foreach (var way in chosen)
    {
        var login = new List<double>();
        var home = new List<double>();
        var programmes = new List<double>[] { [], [], [] };
        var breakdown = "";
        var loads = new List<double>();
        for (int run = 0; run < Runs; run++)
        {
            using var memoryServer = AccountServer.Start("--pace", MemoryPace);
            using var client = ClientProcess.Start(display, [.. memoryServer.ClientArguments, "--size", size, .. ways[way]]);
            LiveMatch.Until(() => client.Output.Contains("realtime: connected"), 30);
            Thread.Sleep(settle);
            login.Add(client.ResidentBytes() / 1048576.0);
            LiveMatch.LogIn(client, memoryServer);
            Thread.Sleep(settle);
            home.Add(client.ResidentBytes() / 1048576.0);
            breakdown = Memory.Breakdown(client);
            for (int programme = 0; programme < 3; programme++)
            {
                LiveMatch.OneProgramme(client, memoryServer);
                Thread.Sleep(settle);
                programmes[programme].Add(client.ResidentBytes() / 1048576.0);
            }
            loads.Add(Memory.LoadAverage());
        }
        Console.WriteLine($"  {size} {way}: login {Stats.Spread(login, "F0")}, home {Stats.Spread(home, "F0")}, after programmes 1 / 2 / 3: {Stats.Spread(programmes[0], "F0")} | {Stats.Spread(programmes[1], "F0")} | {Stats.Spread(programmes[2], "F0")}; load {Stats.Spread(loads, "F2")}");
        Console.WriteLine($"  {size} {way}: third / first programme (medians) {Stats.Median(programmes[2]) / Stats.Median(programmes[0]):F3}; home screen of the last run: {breakdown}");
    }
}
return 0;

namespace Client.Bench
{
    /// <summary>
    /// Holds no state: it reads running totals from the client's automation endpoints and from
    /// /proc, and callers subtract two readings. The /proc read ties the CPU figures to Linux.
    /// </summary>
    internal static class Idle
    {
        /// <summary>
        /// One tick is 10 ms, which limits precision: over a 6 s window a single tick is about 0.17
        /// % of a core.
        /// </summary>
        public const double TicksPerSecond = 100; // USER_HZ on Linux

        /// <summary>CPU of the client process over <paramref name="window"/> as % of one core, and the frames it drew a second.</summary>
        public static (double Percent, double DrawnPerSecond) Measure(ClientProcess client, TimeSpan window)
        {
            // The frame counter is read outside the two tick readings, so the client's work in
            // answering those requests stays out of the CPU figure. For example, 30 ticks over 6 s
            // are 0.3 s of CPU, or 5 %. Several busy threads can take it above 100 %.
            long drawn0 = Drawn(client);
            long ticks0 = CpuTicks(client.ProcessId);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            Thread.Sleep(window);
            long ticks1 = CpuTicks(client.ProcessId);
            // The elapsed time is used rather than the requested window, because a sleep can
            // overrun.
            double seconds = clock.Elapsed.TotalSeconds;
            long drawn1 = Drawn(client);
            return (100.0 * (ticks1 - ticks0) / TicksPerSecond / seconds, (drawn1 - drawn0) / seconds);
        }

        public static long CpuTicks(int pid)
        {
            // Fields after the command name, which sits in parentheses and may hold spaces.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // Skipping the parenthesis and the space after it makes index 0 the third field of the
            // stat line, so 11 and 12 are fields 14 and 15: user and kernel time, summed over the
            // threads of the process. Searching for the last parenthesis copes with a name that
            // contains one.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }

        private static long Drawn(ClientProcess client)
        {
            using var stats = client.GetJson("stats");
            return stats.RootElement.GetProperty("drawnFrames").GetInt64();
        }

        /// <summary>
        /// Callers subtract this from the "frame" value in "stats" to learn how many of the newest
        /// "frameMs" entries are theirs.
        /// </summary>
        public static long Frame(ClientProcess client)
        {
            using var scene = client.GetJson("scene");
            return scene.RootElement.GetProperty("frame").GetInt64();
        }

        /// <summary>
        /// Searches the log from its start and takes the first match, so "first frame drawn 412 ms"
        /// gives 412. Without such a line the result is NaN, which gets printed instead of ending
        /// the run.
        /// </summary>
        public static double FirstFrame(ClientProcess client)
        {
            using var log = client.GetJson("log?since=0");
            foreach (var line in log.RootElement.GetProperty("lines").EnumerateArray())
                if (Regex.Match(line.GetProperty("text").GetString() ?? "", @"^first frame drawn (\d+) ms") is { Success: true } m)
                    return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            return double.NaN;
        }
    }

    /// <summary>A viewer logs in, the demo programme runs one question, and the window's frames and CPU are read.</summary>
    internal static class LiveMatch
    {
        public sealed record Figures(double QuietCpu, double QuietMedian, double QuietP95, double QuietLoad, double BusyCpu, double BusyMedian, double BusyP95, double BusyLoad, double PressMs, double IdleCpu);

        private const string Count = "Canvas/in game/white back/timer/count";

        public static void LogIn(ClientProcess client, AccountServer server)
        {
            Until(() => client.Output.Contains("realtime: connected"), 30);
            using (client.PostJson("type", new { path = "Canvas/Login/Username", text = "sara" })) { }
            using (client.PostJson("type", new { path = "Canvas/Login/Password", text = server.DemoPassword })) { }
            using (client.PostJson("press", new { path = "Canvas/Login/login" })) { }
            Until(() => Scene(client) == "menu", 30);
        }

        /// <summary>Schedules a one-question programme and waits for its answer window to count down.</summary>
        private static void StartProgramme(ClientProcess client, AccountServer server)
        {
            // The last programme may still be on air after the viewer is back home: wait for its end.
            var until = DateTime.UtcNow.AddMinutes(5);
            while (true)
            {
                try
                {
                    server.PostOperator("admin/programme", new { format = "L", start = DateTime.UtcNow.AddSeconds(1).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture), questionsPerMatch = 1, breakSeconds = 0 });
                    break;
                }
                catch (InvalidOperationException e) when (e.Message.Contains("409") && DateTime.UtcNow < until)
                {
                    Thread.Sleep(1000);
                }
            }
            try
            {
                Until(() => Text(client, Count) is { } t && t != "20.00" && t != "20" && t != "", 90);
            }
            catch (TimeoutException)
            {
                throw new TimeoutException($"the answer window did not count down within 90 s: scene {Scene(client)}, timer \"{Text(client, Count)}\"");
            }
        }

        /// <summary>A whole one-question programme: the answer window, an answer, the reveal and the way back home.</summary>
        /// <remarks>The viewer goes home between the matches of a programme: the programme is over when the server says so.</remarks>
        public static void OneProgramme(ClientProcess client, AccountServer server)
        {
            int ended = Ended(server);
            StartProgramme(client, server);
            using (client.PostJson("press", new { path = "Canvas/in game/white back/a (1)" })) { }
            Until(() => Ended(server) > ended && Scene(client) == "menu", 300);
        }

        private static int Ended(AccountServer server) => Regex.Matches(server.Output, @"^programme \d+ ended$", RegexOptions.Multiline).Count;

        public static Figures Run(ClientProcess client, AccountServer server, int busyCores)
        {
            LogIn(client, server);
            StartProgramme(client, server);
            var window = TimeSpan.FromSeconds(5);
            var (quietCpu, quietMedian, quietP95) = Window(client, window);
            double quietLoad = Memory.LoadAverage();
            double busyCpu, busyMedian, busyP95, busyLoad;
            using (Busy.Cores(busyCores))
            {
                Thread.Sleep(500);
                (busyCpu, busyMedian, busyP95) = Window(client, window);
                busyLoad = Memory.LoadAverage();
            }

            // The press runs on the frame thread between two frames and sends in the same call: its time is the
            // automation request's round trip less the endpoint's own (a request that presses nothing).
            var idleRequest = Timed(() => client.GetJson("scene").Dispose());
            var press = Timed(() => client.PostJson("press", new { path = "Canvas/in game/white back/a (1)" }).Dispose());
            // The idle figure needs the reveal on screen; a run that never shows it gives none and says why.
            double idle = double.NaN;
            try
            {
                Until(() => Color(client, "Canvas/in game/white back/a (1)") is "#2FB765FF" or "#E0413AFF", 40);
                Thread.Sleep(TimeSpan.FromSeconds(1.5));
                (idle, _) = Idle.Measure(client, TimeSpan.FromSeconds(2.5));
            }
            catch (TimeoutException)
            {
                Console.Error.WriteLine($"  the pressed answer was not revealed within 40 s (scene {Scene(client)}, timer \"{Text(client, Count)}\", answer colour {Color(client, "Canvas/in game/white back/a (1)")}): no idle figure for this run");
            }
            return new Figures(quietCpu, quietMedian, quietP95, quietLoad, busyCpu, busyMedian, busyP95, busyLoad, Math.Max(0, press - idleRequest), idle);
        }

        /// <summary>The client's CPU over <paramref name="length"/> and the work times of the frames it drew meanwhile.</summary>
        private static (double Cpu, double Median, double P95) Window(ClientProcess client, TimeSpan length)
        {
            long before = Idle.Frame(client);
            var (cpu, _) = Idle.Measure(client, length);
            using var stats = client.GetJson("stats");
            long frames = stats.RootElement.GetProperty("frame").GetInt64() - before;
            var ms = stats.RootElement.GetProperty("frameMs").EnumerateArray().Select(v => v.GetDouble()).ToList();
            var drew = stats.RootElement.GetProperty("drew").EnumerateArray().Select(v => v.GetBoolean()).ToList();
            int from = Math.Max(0, ms.Count - (int)frames);
            var drawn = Enumerable.Range(from, ms.Count - from).Where(i => drew[i]).Select(i => ms[i]).Order().ToList();
            if (Text(client, Count) is not { } left || !double.TryParse(left, CultureInfo.InvariantCulture, out double seconds) || seconds <= 0)
                throw new InvalidOperationException("the answer window closed before it was measured");
            return (cpu, Stats.Percentile(drawn, 0.5), Stats.Percentile(drawn, 0.95));
        }

        /// <summary>
        /// The action must block until its work is done, since the clock stops as soon as it
        /// returns.
        /// </summary>
        private static double Timed(Action act)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            act();
            return clock.Elapsed.TotalMilliseconds;
        }

        private static string? Scene(ClientProcess client)
        {
            using var doc = client.GetJson("scene");
            return doc.RootElement.GetProperty("scene").GetString();
        }

        /// <summary>
        /// Null when the object is not found, which the polling caller treats as "not yet". The
        /// path is escaped because it holds spaces, slashes and parentheses: "in game" travels as
        /// "in%20game".
        /// </summary>
        private static string? Text(ClientProcess client, string path)
        {
            using var doc = client.GetJson($"object?path={Uri.EscapeDataString(path)}");
            return doc.RootElement.GetProperty("found").GetBoolean() ? doc.RootElement.GetProperty("text").GetString() : null;
        }

        private static string? Color(ClientProcess client, string path)
        {
            using var doc = client.GetJson($"object?path={Uri.EscapeDataString(path)}");
            return doc.RootElement.GetProperty("found").GetBoolean() ? doc.RootElement.GetProperty("color").GetString() : null;
        }

        public static void Until(Func<bool> done, int seconds)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until)
            {
                if (done())
                    return;
                Thread.Sleep(100);
            }
            throw new TimeoutException("the live programme did not get there in time");
        }
    }

    /// <summary>Busy loops on other cores, like a stress run: threads that spin until disposed.</summary>
    internal sealed class Busy : IDisposable
    {
        private volatile bool _stop;
        private readonly List<Thread> _threads = [];

        public static Busy Cores(int count)
        {
            var busy = new Busy();
            for (int i = 0; i < count; i++)
            {
                var thread = new Thread(busy.Spin) { IsBackground = true, Name = "busy " + i };
                busy._threads.Add(thread);
                thread.Start();
            }
            return busy;
        }

        private void Spin()
        {
            double x = 1;
            while (!_stop)
                x = Math.Sqrt(x + 1);
            GC.KeepAlive(x);
        }

        public void Dispose()
        {
            _stop = true;
            foreach (var thread in _threads)
                thread.Join();
        }
    }

    internal static class Memory
    {
        public static double LoadAverage() =>
            double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);

        /// <summary>Where the resident memory sits: anonymous and file-backed pages, the GC heap, the largest mappings.</summary>
        public static string Breakdown(ClientProcess client)
        {
            var rollup = File.ReadAllLines($"/proc/{client.ProcessId}/smaps_rollup")
                .Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[1].Trim().EndsWith("kB", StringComparison.Ordinal))
                .ToDictionary(p => p[0], p => long.Parse(p[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0);
            using var stats = client.GetJson("stats");
            double heap = stats.RootElement.GetProperty("gcHeapBytes").GetInt64() / 1048576.0;
            double committed = stats.RootElement.GetProperty("gcCommittedBytes").GetInt64() / 1048576.0;
            return $"anonymous {rollup.GetValueOrDefault("Anonymous"):F0}, file-backed {rollup.GetValueOrDefault("Rss") - rollup.GetValueOrDefault("Anonymous"):F0}, GC heap {heap:F0} (committed {committed:F0}); largest: {Largest(client.ProcessId)}";
        }

        /// <summary>The mappings with the most resident pages, by file (or [anon]).</summary>
        private static string Largest(int pid)
        {
            var byName = new Dictionary<string, double>();
            string name = "";
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    name = parts.Length > 5 ? Path.GetFileName(parts[5].Trim()) : "[anon]";
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    byName[name] = byName.GetValueOrDefault(name) + long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            }
            return string.Join(", ", byName.OrderByDescending(p => p.Value).Take(6).Select(p => $"{p.Key} {p.Value:F0}"));
        }
    }

    internal static class Switch
    {
        /// <summary>Long enough for the closing panel (0.6 s) and the opening one.</summary>
        private static readonly TimeSpan Length = TimeSpan.FromSeconds(1.8);

        /// <summary>
        /// Presses the button that switches panels and reads the work times of the frames drawn meanwhile, sorted,
        /// and the CPU the whole client spent on the switch (every thread, the software rasteriser's too).
        /// </summary>
        public static (List<double> Drawn, double CpuMs) Run(ClientProcess client, string button)
        {
            // Both counters are read before the press so that all it causes falls inside the
            // difference. The closing tick reading likewise precedes the "stats" request, whose
            // cost would otherwise count as part of the switch.
            long before = Idle.Frame(client);
            long ticks = Idle.CpuTicks(client.ProcessId);
            using (client.PostJson("press", new { path = button }))
            {
            }
            Thread.Sleep(Length);
            // Ticks become milliseconds in steps of 10: 27 ticks are 270 ms.
            double cpuMs = (Idle.CpuTicks(client.ProcessId) - ticks) * 1000.0 / Idle.TicksPerSecond;
            using var stats = client.GetJson("stats");
            var root = stats.RootElement;
            long frames = root.GetProperty("frame").GetInt64() - before;
            var ms = root.GetProperty("frameMs").EnumerateArray().Select(v => v.GetDouble()).ToList();
            var drew = root.GetProperty("drew").EnumerateArray().Select(v => v.GetBoolean()).ToList();
            int from = Math.Max(0, ms.Count - (int)frames);
            var drawn = Enumerable.Range(from, ms.Count - from).Where(i => drew[i]).Select(i => ms[i]).Order().ToList();
            // Callers index the last element without a check, so an empty list must not get out; a
            // press that changed nothing on screen ends the bench here.
            if (drawn.Count == 0)
                throw new InvalidOperationException($"pressing {button} drew no frame");
            return (drawn, cpuMs);
        }
    }

    internal static class Stats
    {
        /// <summary>
        /// Nearest rank, without interpolation; the list must already be ascending. For 50 values
        /// and p = 0.95, 47.5 rounds up to 48, which is index 47. The clamp keeps p = 0 on the
        /// first element, and an empty list gives NaN.
        /// </summary>
        public static double Percentile(List<double> sorted, double p) =>
            sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

        /// <summary>
        /// Sorts a copy, leaving the caller's list in run order. An even count gives the lower
        /// middle value, not a mean: 1, 2, 3, 4 gives 2.
        /// </summary>
        public static double Median(List<double> values) => Percentile(values.Order().ToList(), 0.5);

        /// <summary>
        /// Needs at least one value, since the first and last elements are read directly; with
        /// three runs the middle figure is the second smallest.
        /// </summary>
        public static string Spread(List<double> values, string format)
        {
            var sorted = values.Order().ToList();
            return $"{sorted[0].ToString(format, CultureInfo.InvariantCulture)} / {Percentile(sorted, 0.5).ToString(format, CultureInfo.InvariantCulture)} / {sorted[^1].ToString(format, CultureInfo.InvariantCulture)}";
        }
    }
}

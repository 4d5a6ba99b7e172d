using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;
using Server.Accounts;
using Server.Admin;
using Server.Hosting;
using Server.Programme.Questions;
using Server.Seed;

namespace Server.Bench;

/// <param name="Stored">Answers the database holds at the end; the rest of those sent were lost.</param>
/// <param name="Rates">After the measured passes: the answers per second of each faster burst, with its p99 and
/// whether every answer of it was acknowledged.</param>
/// <param name="Passes">The measured passes one by one.</param>
internal sealed record DirectorFigures(int Sent, int Acked, int Stored, double P50, double P99, double WorstP99,
    IReadOnlyList<(int PerSecond, double P99, bool Complete)> Rates, IReadOnlyList<DirectorPass> Passes)
{
    /// <summary>The fastest burst whose p99 stayed within the goal, every burst before it too; 0 when none did.</summary>
    public int Sustained(double p99Goal) => Rates.TakeWhile(r => r.P99 <= p99Goal && r.Complete).Select(r => r.PerSecond).LastOrDefault();
}

/// <summary>One question's answers from every viewer.</summary>
/// <param name="CommitsPerSecond">Answers acknowledged over the time from the first "gav" to the last: each is sent only
/// once its answer is committed.</param>
/// <param name="SendSpanMs">From the first answer sent to the last, across all the load processes.</param>
/// <param name="Load">The machine's load average as the pass ended.</param>
internal sealed record DirectorPass(int Sent, int Acked, double P50, double P99, double CommitsPerSecond, double SendSpanMs, string Load);

/// <summary>
/// Answer intake through the whole director path of the real server program: thousands of logged-in viewers answer a
/// programme's questions within one second each, and every answer is checked against its session, timed and scored,
/// committed to the store (the SQLite file, or PostgreSQL when a connection string is given) and only then
/// acknowledged with "gav". Latency is from the send to the "gav".
/// </summary>
/// <param name="bursts">Whether the faster bursts follow the measured passes.</param>
internal sealed class DirectorRun(string name, string serverDll, BenchSettings settings, string? postgres = null, bool bursts = true)
{
    /// <summary>A match has at most this many questions: the warm-up, the measured passes and the bursts share them.</summary>
    private const int QuestionsPerMatch = 8;

    /// <summary>The bursts after the measured passes, as multiples of the named rate: the same viewers answer within a
    /// shorter window; as many as the match has questions left for.</summary>
    private double[] Faster => bursts ? new[] { 1.5, 2.0, 3.0, 4.0 }.Take(Math.Max(0, QuestionsPerMatch - 1 - settings.AnswerPasses)).ToArray() : [];

    private const string Password = "bench-password";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    // The phases run at a fifth of the real waits: the intake path is the same, the run is shorter. The window then
    // opens 1.34 s after "StartInGame" at the earliest and lasts 4 s, so a second of answers fits inside it.
    private const double Pace = 0.2;

    public async Task<DirectorFigures> RunAsync()
    {
        using var folder = new TempFolder("quiz-director-bench-");
        Prepare(folder.Path);
        string[] store = postgres is null ? [] : ["--postgres", postgres];
        await using var server = ServerProcess.Launch(["--pace", Pace.ToString(System.Globalization.CultureInfo.InvariantCulture), .. store],
            over: folder, program: serverDll);
        await server.WaitReadyAsync();
        return await MeasureAsync(folder.Path, [server.RealtimeUrl], server.AdminUrl);
    }

    /// <summary>The same over <paramref name="count"/> nodes of a cluster on the PostgreSQL this run was given and
    /// <paramref name="redis"/>: the first node starts alone and takes the director's lease, the others follow; the
    /// viewers are spread evenly over the nodes, each node's from a source address of its own, and the programme is
    /// commanded through a follower, as an operator behind HAProxy may be.</summary>
    public async Task<DirectorFigures> RunOnNodesAsync(string redis, int count)
    {
        using var folder = new TempFolder("quiz-cluster-bench-");
        Prepare(folder.Path);
        // One operator token for every node, as an operator of a cluster gives them.
        var token = folder["cluster-operator-token"];
        File.WriteAllText(token, Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)) + "\n");
        File.SetUnixFileMode(token, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var folders = Enumerable.Range(1, count).Select(i => new TempFolder($"quiz-cluster-bench-node{i}-")).ToList();
        var nodes = new List<ServerProcess>();
        try
        {
            for (var i = 1; i <= count; i++)
            {
                var node = folders[i - 1];
                if (i > 1)
                {
                    File.Copy(folders[0][Server.Accounts.CredentialKey.FileName], node[Server.Accounts.CredentialKey.FileName]);
                    File.SetUnixFileMode(node[Server.Accounts.CredentialKey.FileName], UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }
                nodes.Add(ServerProcess.Launch(["--pace", Pace.ToString(System.Globalization.CultureInfo.InvariantCulture), "--postgres", postgres!,
                    "--redis", redis, "--node-id", $"node{i}", "--operator-token-file", token], over: node, program: serverDll));
                await nodes[^1].WaitReadyAsync();
                if (i == 1)
                    await DirectsAsync(nodes[0]);
            }
            var figures = await MeasureAsync(folder.Path, nodes.Select(n => n.RealtimeUrl).ToList(), nodes[^1].AdminUrl, OperatorToken.Read(folders[^1].Path));
            // What each node refused, and why: the answers the run misses are among them.
            foreach (var node in nodes)
            {
                using var admin = new HttpClient { BaseAddress = new Uri(node.AdminUrl + "/") };
                admin.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", OperatorToken.Read(folders[0].Path));
                var status = JsonNode.Parse(await admin.GetStringAsync("admin/status"));
                System.Console.WriteLine($"  director {name}: node{nodes.IndexOf(node) + 1} refused {status?["programme"]?["refused"]?.ToJsonString()}");
                foreach (var line in node.Lines.Concat(node.Errors).Where(l => l.Contains("director:", StringComparison.Ordinal) || l.Contains("cluster:", StringComparison.Ordinal)).TakeLast(8))
                    System.Console.WriteLine($"    node{nodes.IndexOf(node) + 1}: {line}");
            }
            return figures;
        }
        finally
        {
            foreach (var node in nodes)
                await node.DisposeAsync();
            foreach (var node in folders)
                node.Dispose();
        }
    }

    private static async Task DirectsAsync(ServerProcess node)
    {
        for (var waited = 0; !node.Lines.Any(l => l.Contains("directs the programme", StringComparison.Ordinal)); waited += 100)
        {
            if (waited > 10_000)
                throw new InvalidOperationException("the first node never took the director's lease");
            await Task.Delay(100);
        }
    }

    /// <param name="realtimes">The nodes' realtime listeners: the load processes are dealt out over them in turn.</param>
    private async Task<DirectorFigures> MeasureAsync(string folder, IReadOnlyList<string> realtimes, string adminUrl, string? token = null)
    {
        using var admin = new HttpClient { BaseAddress = new Uri(adminUrl + "/") };
        admin.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token ?? OperatorToken.Read(folder));
        var viewers = settings.Answers;
        var loads = new List<LineProcess>();
        try
        {
            var windows = Enumerable.Repeat((double)settings.AnswerWindowMs, settings.AnswerPasses + 1).Concat(Faster.Select(f => settings.AnswerWindowMs / f));
            var config = new JsonObject
            {
                ["password"] = Password, ["openMs"] = 6700 * Pace + 50, ["windows"] = new JsonArray(windows.Select(w => (JsonNode)w).ToArray()),
            }.ToJsonString();
            for (var first = 0; first < viewers; first += settings.SocketsPerProcess)
            {
                var node = loads.Count % realtimes.Count;
                loads.Add(new LineProcess("node", settings.Script("director-load.mjs"), realtimes[node],
                    Math.Min(settings.SocketsPerProcess, viewers - first).ToString(), first.ToString(), viewers.ToString(), config,
                    realtimes.Count > 1 ? $"127.0.0.{2 + node}" : "127.0.0.1"));
            }
            foreach (var load in loads)
                await load.NextAsync("ready", Patience);

            var start = DateTimeOffset.UtcNow.AddHours(1).ToString("yyyy-MM-ddTHH:mm:ssZ");
            await PostAsync(admin, "admin/programme", $$"""{"format":"L","start":"{{start}}","questionsPerMatch":{{settings.AnswerPasses + 1 + Faster.Length}},"breakSeconds":0}""");
            await PostAsync(admin, "admin/programme/start");

            // The first question warms the path up and is not reported, as in the plain answer run.
            var passes = new List<DirectorPass>();
            var rates = new List<(int PerSecond, double P99, bool Complete)>();
            for (var pass = 0; pass <= settings.AnswerPasses + Faster.Length; pass++)
            {
                int sent = 0, acked = 0, repeats = 0;
                var trips = new List<double>();
                var (sends, gavs) = (new Span(), new Span());
                foreach (var load in loads)
                {
                    var report = await load.NextAsync("pass", Patience);
                    sent += (int)report["sent"]!;
                    acked += (int)report["acked"]!;
                    repeats += (int?)report["repeats"] ?? 0;
                    trips.AddRange(report["trips"]!.AsArray().Select(t => (double)t!));
                    sends.Join(report["sends"]);
                    gavs.Join(report["gavs"]);
                }
                trips.Sort();
                var burst = pass > settings.AnswerPasses ? (int)Math.Round(viewers * 1000 / (settings.AnswerWindowMs / Faster[pass - settings.AnswerPasses - 1])) : 0;
                if (burst > 0)
                    rates.Add((burst, Percentiles.Of(trips, 99), acked == viewers && sent == viewers));
                else if (pass > 0)
                    passes.Add(new DirectorPass(sent, acked, Percentiles.Of(trips, 50), Percentiles.Of(trips, 99),
                        gavs.Ms > 0 ? acked / (gavs.Ms / 1000) : double.NaN, sends.Ms, LoadAverage.Now));
                var what = pass == 0 ? " (warm-up)" : burst > 0 ? $" (a burst at {burst}/s)" : "";
                System.Console.WriteLine($"  director {name}: question {pass + 1}{what}: acked {acked}/{sent}, p50 {Percentiles.Of(trips, 50):F1} ms, p99 {Percentiles.Of(trips, 99):F1} ms, sent over {sends.Ms:F0} ms{(repeats > 0 ? $", the question came {repeats} times more" : "")} (load {LoadAverage.Now})");
            }
            await PostAsync(admin, "admin/programme/stop");

            static double Median(IEnumerable<double> values) => Percentiles.Of(values.Order().ToList(), 50);
            // The warm-up question's answers and the bursts' are in the database too. The measured passes are the
            // first rate; the bursts go on from there.
            rates.Insert(0, (viewers * 1000 / settings.AnswerWindowMs, passes.Max(p => p.P99), passes.All(p => p.Acked == viewers && p.Sent == viewers)));
            return new DirectorFigures(passes.Sum(p => p.Sent), passes.Sum(p => p.Acked), Stored(folder) - viewers * Faster.Length,
                Median(passes.Select(p => p.P50)), Median(passes.Select(p => p.P99)), passes.Max(p => p.P99), rates, passes);
        }
        finally
        {
            foreach (var load in loads)
                await load.DisposeAsync();
        }
    }

    /// <summary>The store the server will use, with the viewers' accounts (a cheap hash: the logins are not what is
    /// measured) and the demo questions.</summary>
    private void Prepare(string folder)
    {
        var database = new Database(Path.Combine(folder, "quiz.db"), Database.DefaultBusyTimeout);
        using var pg = postgres is null ? null : new PostgresDatabase(postgres);
        var stores = ServerStores.Over(database, pg);
        var hash = new PasswordHasher(1000).Hash(Password);
        for (var i = 0; i < settings.Answers; i++)
            stores.Accounts.Insert(new NewAccount("bench" + i, Role.Viewer, Password, "مشاهد " + i, i % 64, "09" + i, $"bench{i}@example.com", true, 0, "b" + i),
                hash, DateTimeOffset.UtcNow);
        QuestionSeed.Run(stores.Questions(), _ => { });
    }

    private static async Task PostAsync(HttpClient admin, string path, string body = "")
    {
        using var response = await admin.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }

    /// <summary>The answers the store holds to every question after the warm-up (the first answered): a warm-up
    /// answer refused does not hide one lost later.</summary>
    private int Stored(string folder)
    {
        const string count = "SELECT COUNT(*) FROM programme_answers WHERE question <> (SELECT question FROM programme_answers ORDER BY id LIMIT 1)";
        if (postgres is not null)
        {
            using var pg = new NpgsqlConnection(postgres);
            pg.Open();
            using var query = new NpgsqlCommand(count, pg);
            return Convert.ToInt32(query.ExecuteScalar());
        }
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "quiz.db")};Pooling=false");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = count;
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    /// <summary>The first and last of a pass's times on the machine's clock, joined over the load processes.</summary>
    private sealed class Span
    {
        private double _first = double.MaxValue, _last = double.MinValue;

        public double Ms => _last >= _first ? _last - _first : 0;

        public void Join(JsonNode? span)
        {
            if (span?[0] is not { } first || span[1] is not { } last) return;
            _first = Math.Min(_first, (double)first);
            _last = Math.Max(_last, (double)last);
        }
    }
}

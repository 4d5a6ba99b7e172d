namespace Server.Bench;

internal sealed record BenchSettings
{
    public int[] FanOutClients { get; init; } = [1000, 5000];
    public int Answers { get; init; } = 5000;
    public int AnswerWindowMs { get; init; } = 1000;
    public int AnswerPasses { get; init; } = 5;
    public int MemoryClients { get; init; } = 10_000;
    public int SettleMs { get; init; } = 3000;
    public int SocketsPerProcess { get; init; } = 500;
    public int WarmupRounds { get; init; } = 5;
    public int Rounds { get; init; } = 20;
    public int PauseBetweenRoundsMs { get; init; } = 100;

    /// <summary>Padding that makes the whole encoded event about 1 KB.</summary>
    public int PadBytes { get; init; } = 990;

    /// <summary>The transport the simulated viewers use in the traffic and memory parts: "websocket" (as our client)
    /// or "polling" (as clients with the default options until they upgrade, and those that cannot).</summary>
    public string Transport { get; init; } = "websocket";

    public int FloodClients { get; init; } = 5;
    public int FloodPings { get; init; } = 900;
    public int FloodBytes { get; init; } = 1_000_000;
    public int SigtermRuns { get; init; } = 3;
    public int CrowdClients { get; init; } = 20;

    /// <summary>The question bank a category choice draws from in the "bank" run, and how many draws are timed.</summary>
    public int BankQuestions { get; init; } = 1_000_000;
    public int BankDraws { get; init; } = 200;
    public int LeaderboardViewers { get; init; } = 1_000_000;
    /// <summary>Calls of each kind in each of the leaderboard part's rounds.</summary>
    public int LeaderboardCalls { get; init; } = 500;

    /// <summary>The stores part: each burst of answers (the sockets that answer, one each, within the answer window),
    /// run on the SQLite file and on PostgreSQL, and the measured passes of each.</summary>
    public int[] StoreAnswers { get; init; } = [5000, 20_000];
    public int StorePasses { get; init; } = 3;

    /// <summary>The cluster part: the viewers each node holds in the fan-out (one node, then three, the same on each),
    /// and the bursts of answers spread over three nodes, each arriving within the answer window.</summary>
    public int ClusterViewersPerNode { get; init; } = 10_000;
    public int[] ClusterAnswers { get; init; } = [15_000, 30_000];

    /// <summary>The server program the flood and SIGTERM runs start: this build's unless another is named.</summary>
    public string ServerDll { get; init; } = Path.Combine(AppContext.BaseDirectory, "QuizServer.dll");

    /// <summary>Another build of this bench, run beside this one in the traffic and director parts; null for none.</summary>
    public string? OldBuild { get; init; }

    /// <summary>Which parts run: "traffic" (fan-out and answers), "memory" (per held connection), "director" (answers
    /// through the real programme director), "flood" (server memory under a ping flood), "sigterm" (time to exit),
    /// "bank" (a category choice over a large question bank), "stores" (answer commits on SQLite against PostgreSQL,
    /// with the disk's limit), "leaderboard" (the ten best and a rank among a million viewers, from SQLite, PostgreSQL
    /// and Redis), "cluster" (fan-out and answers over three nodes on Redis and PostgreSQL against one).</summary>
    public string[] Phases { get; init; } = ["traffic", "memory", "director", "flood", "sigterm", "bank", "stores", "leaderboard", "cluster"];

    public bool Runs(string phase) => Phases.Contains(phase);

    public required string ScriptFolder { get; init; }

    public string Script(string name) => Path.Combine(ScriptFolder, name);

    /// <summary>A Node peer shared with the tests, in tests/peers.</summary>
    public string Peer(string name) => Path.GetFullPath(Path.Combine(ScriptFolder, "..", "..", "tests", "peers", name));
}

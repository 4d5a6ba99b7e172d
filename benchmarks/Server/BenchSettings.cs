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

    /// <summary>Which parts run: "traffic" (fan-out and answers), "memory", "director" (answers through the real
    /// programme director).</summary>
    public string[] Phases { get; init; } = ["traffic", "memory", "director"];

    public bool Runs(string phase) => Phases.Contains(phase);

    public required string ScriptFolder { get; init; }

    public string Script(string name) => Path.Combine(ScriptFolder, name);
}

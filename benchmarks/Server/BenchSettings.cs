namespace Server.Bench;

internal sealed record BenchSettings
{
    public int[] FanOutClients { get; init; } = [1000, 5000];
    public int Answers { get; init; } = 5000;
    public int AnswerWindowMs { get; init; } = 1000;
    public int AnswerPasses { get; init; } = 5;
    public int SocketsPerProcess { get; init; } = 500;
    public int WarmupRounds { get; init; } = 5;
    public int Rounds { get; init; } = 20;
    public int PauseBetweenRoundsMs { get; init; } = 100;

    /// <summary>Padding that makes the whole encoded event about 1 KB.</summary>
    public int PadBytes { get; init; } = 990;

    public required string ScriptFolder { get; init; }

    public string Script(string name) => Path.Combine(ScriptFolder, name);
}

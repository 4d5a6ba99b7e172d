using System.Text.Encodings.Web;
using System.Text.Json;
using Protocol;

namespace Server.Programme;

/// <param name="Points">"T" format: the contestant's points so far.</param>
/// <param name="Time">"M" format: the contestant's time.</param>
/// <param name="Results">"M" format: four answer marks and the finish mark.</param>
public sealed record ProgrammeContestant(int Number, string Name, int Country, int Points = 0, int Time = 0, string Results = "");

public sealed record ProgrammeTeam(string Name, int Country);

/// <param name="Winner">Team number of the winner, 0 while undecided.</param>
public sealed record MatchRecord(int Side1Points, int Side2Points, int Winner);

/// <summary>One programme as the operator prepares it: its format, start (minute count), the contestants and the
/// records of the matches played so far. Kept as JSON in the data folder, one file per format.</summary>
public sealed record ProgrammeFile
{
    public const string Team = ProgrammeFormat.Teams;
    public const string Eight = ProgrammeFormat.Eight;
    public const string Six = ProgrammeFormat.Six;
    public static readonly string[] Formats = [Team, Eight, Six];

    public string Format { get; init; } = Team;
    public long Start { get; init; }
    public int Match { get; init; }
    public IReadOnlyList<ProgrammeContestant> Contestants { get; init; } = [];
    public IReadOnlyList<ProgrammeTeam> Teams { get; init; } = [];
    public IReadOnlyList<MatchRecord> Matches { get; init; } = [];
    /// <summary>"T" format: stage of the standings, 0 to 3.</summary>
    public int Stage { get; init; }
    /// <summary>"T" format: contestant numbers by standings position.</summary>
    public IReadOnlyList<int> Standings { get; init; } = [];

    public static string PathFor(string dataFolder, string format) => Path.Combine(dataFolder, $"programme-{format}.json");

    public static ProgrammeFile Load(string path) =>
        JsonSerializer.Deserialize<ProgrammeFile>(File.ReadAllText(path), Json)
        ?? throw new InvalidDataException($"{path}: empty programme file");

    public void Save(string path)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this, Json));
        File.Move(temp, path, overwrite: true);
    }

    public ProgrammeContestant? Contestant(int number) => Contestants.FirstOrDefault(c => c.Number == number);

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}

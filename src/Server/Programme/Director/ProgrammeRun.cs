using System.Text.Json.Serialization;
using Server.Programme.Questions;
using EightScore = Protocol.EightScore;
using SixResult = Protocol.SixResult;
using EightStandings = Protocol.EightStandings;
using SixResults = Protocol.SixResults;
using TeamFormat = Protocol.TeamFormat;
using Server.Programme.Rules;

namespace Server.Programme.Director;

[JsonConverter(typeof(JsonStringEnumConverter<ProgrammeState>))]
public enum ProgrammeState { None, Waiting, Testing, Live, Between, Ended, Stopped }

/// <summary>Where a live programme stands; each phase ends at the run's due time.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<Phase>))]
public enum Phase { None, LeadIn, Opening, Choosing, Loading, Question, Closing, Reveal, Results, DuelResults, Break }

/// <summary>The question on air.</summary>
/// <param name="N">Its id on the wire: unique across programmes, since the client ignores a question with the id it
/// already shows.</param>
/// <param name="Shown">When <see cref="Protocol.ToClient.StartInGame"/> went out; the answer window is reckoned from here.</param>
public sealed record CurrentQuestion(string N, Question Question, DateTimeOffset? Shown = null);

/// <summary>One team-format match: the sides' teams, each member's points and the answer time of each side.</summary>
public sealed class TeamMatch
{
    public int Side1 { get; set; }
    public int Side2 { get; set; }
    public int[] Members1 { get; set; } = new int[TeamFormat.Members];
    public int[] Members2 { get; set; } = new int[TeamFormat.Members];
    public double Seconds1 { get; set; }
    public double Seconds2 { get; set; }
    public int Winner { get; set; }

    public int Points1 => Members1.Sum();
    public int Points2 => Members2.Sum();
}

/// <summary>The whole state of one programme: what the director needs to go on after a restart. Saved at every phase.</summary>
public sealed class ProgrammeRun
{
    public long Number { get; set; }
    public required ProgrammePlan Plan { get; set; }
    public ProgrammeState State { get; set; }
    public Phase Phase { get; set; }
    public DateTimeOffset? Due { get; set; }
    public int Match { get; set; }
    public int Question { get; set; }
    public CurrentQuestion? Current { get; set; }
    public List<int> Used { get; set; } = [];

    /// <summary>While a category may be chosen: the question each category would give.</summary>
    public Dictionary<int, int> Candidates { get; set; } = [];
    public int Chosen { get; set; }

    /// <summary>The category choice as it went out: questions left and points per category, 0 where closed.</summary>
    public int[] ChoiceLeft { get; set; } = new int[CategoryChoice.Categories];
    public int[] ChoicePoints { get; set; } = new int[CategoryChoice.Categories];

    /// <summary>The reveal as it went out: each duel member's answer, side 1 then side 2.</summary>
    public int[] Revealed { get; set; } = new int[2 * TeamFormat.Members];

    public List<TeamMatch> Teams { get; set; } = [];
    public int[] EightPoints { get; set; } = new int[EightStandings.Contestants];
    public double[] EightSeconds { get; set; } = new double[EightStandings.Contestants];
    public int[] Standings { get; set; } = [.. EightStandings.Initial];
    public int Stage { get; set; }
    public List<List<SixResult?>> Six { get; set; } =
        [.. Enumerable.Range(0, SixResults.Contestants).Select(_ => Enumerable.Repeat<SixResult?>(null, SixResults.Questions).ToList())];

    /// <summary>Why the programme stopped or could not go on, for the operator.</summary>
    public string? Note { get; set; }

    [JsonIgnore]
    public bool OnAir => State is ProgrammeState.Live or ProgrammeState.Between;

    [JsonIgnore]
    public TeamMatch? Duel => Plan.Format == ProgrammeFile.Team && Match >= 1 && Match <= Teams.Count ? Teams[Match - 1] : null;

    [JsonIgnore]
    public IReadOnlyList<int> EightPlaying => Match >= 1 ? EightStandings.Participants(Standings, Match) : [];

    public EightScore EightScoreOf(int contestant) =>
        new(contestant, EightPoints[contestant - 1], EightSeconds[contestant - 1]);
}

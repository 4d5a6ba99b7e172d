namespace Server.Programme.Director;

/// <summary>A consistent picture of the programme for the home replies and the operator, taken under the lock.</summary>
/// <param name="Received">Answers taken for the question on air.</param>
/// <param name="Acknowledged">Of those, the ones durable and acknowledged.</param>
/// <param name="Contestants">The contestants' answers to the question on air.</param>
/// <param name="Present">Contestants who reported the question on their screen ("answercheck").</param>
public sealed record ProgrammeView(
    ProgrammeState State,
    ProgrammePlan? Plan,
    int Match,
    int Question,
    Phase Phase,
    CurrentQuestion? Current,
    int Received,
    int Acknowledged,
    string? Note,
    IReadOnlyList<StoredAnswer> Contestants,
    IReadOnlyList<string> Present)
{
    public static ProgrammeView Nothing { get; } = new(ProgrammeState.None, null, 0, 0, Phase.None, null, 0, 0, null, [], []);

    public bool PlayersEnable => State is ProgrammeState.Testing or ProgrammeState.Live or ProgrammeState.Between;

    public bool ViewersEnable => State is ProgrammeState.Live or ProgrammeState.Between;

    /// <summary>A match is being played: from its opening to its duel results.</summary>
    public bool InMatch => State == ProgrammeState.Live && Phase is not (Phase.None or Phase.LeadIn or Phase.Break);

    public string StateName => State.ToString().ToLowerInvariant();
}

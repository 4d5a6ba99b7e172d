using Protocol;

namespace Server.Programme.Director;

/// <summary>The waits between phases. The defaults leave every client sequence time to play out: the answer window
/// opens on the clients between <see cref="QuestionTimeline.EarliestOpening"/> and
/// <see cref="QuestionTimeline.LatestOpening"/> after <see cref="ToClient.StartInGame"/>, and lasts 20 s.</summary>
public sealed record ProgrammeTimings
{
    /// <summary>From going live to the first duel opening, so home screens can show the programme has begun.</summary>
    public TimeSpan LeadIn { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The duel opening: the call rings for 2 s, the opening screen and its sponsor video follow.</summary>
    public TimeSpan Opening { get; init; } = TimeSpan.FromSeconds(12);

    /// <summary>From <see cref="ToClient.quesp"/> to the decision: 0.6 s of panel opening, the 5-second window and time for the press to arrive.</summary>
    public TimeSpan Choosing { get; init; } = TimeSpan.FromSeconds(6.5);

    /// <summary>How soon after a valid choice the question loads, where one press decides.</summary>
    public TimeSpan AfterChoice { get; init; } = TimeSpan.FromSeconds(1.5);

    /// <summary>The loading panel, from <see cref="ToClient.StartLoadingStart"/> to <see cref="ToClient.StartInGame"/>.</summary>
    public TimeSpan Loading { get; init; } = TimeSpan.FromSeconds(4);

    public TimeSpan WindowOpensEarliest { get; init; } = Seconds(QuestionTimeline.EarliestOpening);
    public TimeSpan WindowOpensLatest { get; init; } = Seconds(QuestionTimeline.LatestOpening);
    public TimeSpan Window { get; init; } = Seconds(ViewerScoring.WindowSeconds);

    /// <summary>The latest a client that comes to the question from another screen (it joined during the question)
    /// opens its window after receiving <see cref="ToClient.StartInGame"/>, with sound effects on and a frame or two more.</summary>
    public TimeSpan JoinerOpensLatest { get; init; } = Seconds(QuestionTimeline.JoinerLatestOpening);

    /// <summary>After the window has closed on every client: time for the last answers and resends to arrive.</summary>
    public TimeSpan Grace { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>From the moment every participant's answer is in to the reveal.</summary>
    public TimeSpan AllAnswered { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The reveal on screen, from <see cref="ToClient.CheckAnswer"/> to <see cref="ToClient.StartInGameEnd"/>.</summary>
    public TimeSpan Reveal { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>The question results, from <see cref="ToClient.StartInGameEnd"/> to the next question or the duel results.</summary>
    public TimeSpan Results { get; init; } = TimeSpan.FromSeconds(6);

    /// <summary>The duel results with their sponsor video, from <see cref="ToClient.StartVSEnd"/> to <see cref="ToClient.StartEndGame"/>.</summary>
    public TimeSpan DuelResults { get; init; } = TimeSpan.FromSeconds(9);

    public static ProgrammeTimings Default { get; } = new();

    /// <summary>Every wait multiplied by <paramref name="pace"/>: below 1 for tests and rehearsals with bots, which
    /// need none of the time a real client's screens take.</summary>
    public ProgrammeTimings Scaled(double pace) => pace == 1 ? this : new ProgrammeTimings
    {
        LeadIn = LeadIn * pace,
        Opening = Opening * pace,
        Choosing = Choosing * pace,
        AfterChoice = AfterChoice * pace,
        Loading = Loading * pace,
        WindowOpensEarliest = WindowOpensEarliest * pace,
        WindowOpensLatest = WindowOpensLatest * pace,
        Window = Window * pace,
        JoinerOpensLatest = JoinerOpensLatest * pace,
        Grace = Grace * pace,
        AllAnswered = AllAnswered * pace,
        Reveal = Reveal * pace,
        Results = Results * pace,
        DuelResults = DuelResults * pace,
    };

    /// <summary>The window as the server keeps it: it may open as late as the latest client and lasts its length there.</summary>
    public TimeSpan WindowCloses => WindowOpensLatest + Window;

    // The timeline's sums, to the millisecond.
    private static TimeSpan Seconds(double seconds) => TimeSpan.FromMilliseconds(Math.Round(seconds * 1000));
}

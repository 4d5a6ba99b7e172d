namespace Protocol;

/// <summary>
/// The client's waits from receiving "StartInGame" to opening the answer window, which the server times its
/// acceptance by. On the question's own start the loading panel is up: it closes, the question panel is filled and
/// plays in (with its sound, when sound effects are on), the other panels go, and the timer starts. The same for
/// every role.
/// </summary>
public static class QuestionTimeline
{
    /// <summary>The loading panel plays out before the question panel comes in.</summary>
    public const double LoadingCloses = 0.3;

    /// <summary>A category panel still up plays out.</summary>
    public const double CategoryCloses = 0.3;

    /// <summary>The match scene loads, for a client that comes from another screen.</summary>
    public const double SceneLoads = 0.5;

    /// <summary>The question panel, filled, before it plays in.</summary>
    public const double PanelFilled = 0.5;

    /// <summary>With sound effects on: the question's sound before the panel's back comes in.</summary>
    public const double QuestionSound = 1.6;

    /// <summary>The panel plays in; then the panels behind it go and the contestant's check goes out.</summary>
    public const double PanelPlaysIn = 2;

    /// <summary>The question on its own, read before the answers may be given.</summary>
    public const double Reading = 4;

    /// <summary>From the end of the reading to the timer's start.</summary>
    public const double TimerStarts = 0.2;

    /// <summary>A frame or two of the client's loop, which each wait may overrun.</summary>
    public const double Frames = 0.2;

    /// <summary>From the question panel's start to the window's opening.</summary>
    public static double PanelToWindow(bool soundEffects) =>
        PanelFilled + (soundEffects ? QuestionSound : 0) + PanelPlaysIn + Reading + TimerStarts;

    /// <summary>On the question's own start, from the loading panel: 7 s, 8.6 s with sound effects.</summary>
    public static double Opening(bool soundEffects) => LoadingCloses + PanelToWindow(soundEffects);

    /// <summary>For a client that comes to the question from another screen (it joined during the question).</summary>
    public static double JoinerOpening(bool soundEffects) => SceneLoads + PanelToWindow(soundEffects);

    /// <summary>The soonest any client opens: on the match scene with no panel to close and sound effects off (6.7 s).</summary>
    public static double EarliestOpening => PanelToWindow(soundEffects: false);

    /// <summary>The latest a client opens on the question's own start: with sound effects on (8.6 s).</summary>
    public static double LatestOpening => Opening(soundEffects: true);

    /// <summary>The latest a joiner opens, a frame or two included (9 s).</summary>
    public static double JoinerLatestOpening => JoinerOpening(soundEffects: true) + Frames;
}

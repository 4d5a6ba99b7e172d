namespace Server.Programme.Director;

/// <summary>What a client that joins while a question is on air is sent, by how long ago <see cref="Protocol.ToClient.StartInGame"/> went out. The
/// server's acceptance runs from the earliest window opening to the latest window's end plus the grace; a joiner's
/// window must close inside it, or his last answers would be refused after his own screen took them.</summary>
public static class LateQuestion
{
    /// <summary>Less than this left is not worth a question on screen: the joiner waits for the reveal instead.</summary>
    public static readonly TimeSpan LeastLeft = TimeSpan.FromSeconds(1);

    public enum Kind
    {
        /// <summary>Too late to answer: nothing until the next phase.</summary>
        Nothing,

        /// <summary>The question as it went out: the joiner's own opening still ends inside the acceptance.</summary>
        AsShown,

        /// <summary>The question with the seconds left ("tl"): the joiner opens his window at once.</summary>
        WithTimeLeft,

        /// <summary>Held until the window opens on the server, then sent with the whole window as time left.</summary>
        Hold,
    }

    /// <param name="TimeLeft">Seconds for "tl", with <see cref="Kind.WithTimeLeft"/>.</param>
    public readonly record struct Step(Kind Kind, float TimeLeft = 0);

    public static Step For(TimeSpan sinceShown, ProgrammeTimings timings)
    {
        var acceptanceEnds = timings.WindowCloses + timings.Grace;
        if (sinceShown + timings.JoinerOpensLatest + timings.Window <= acceptanceEnds)
            return new Step(Kind.AsShown);
        if (sinceShown < timings.WindowOpensEarliest)
            return new Step(Kind.Hold);
        // The window as the server scores it closes at the earliest opening plus its length: what is left of that
        // ends well inside the acceptance, whose latest opening and grace cover the event's way to the client.
        var left = timings.WindowOpensEarliest + timings.Window - sinceShown;
        if (left < LeastLeft)
            return new Step(Kind.Nothing);
        return new Step(Kind.WithTimeLeft, (float)(Math.Floor(left.TotalSeconds * 10) / 10));
    }
}

namespace Protocol;

/// <summary>
/// Which of the 24 sponsor picture slots belongs to a question: eight per match in the three-match formats, four
/// per match in the six-contestant format. A question past its match's slots has none (the default picture).
/// </summary>
public static class SponsorSlot
{
    public const int Slots = 24;

    public static int? For(string format, int match, int question)
    {
        var perMatch = format == ProgrammeFormat.Six ? 4 : 8;
        if (match < 1 || question < 1 || question > perMatch)
            return null;
        var slot = (match - 1) * perMatch + question - 1;
        return slot < Slots ? slot : null;
    }
}

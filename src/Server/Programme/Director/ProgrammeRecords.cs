using Protocol;

namespace Server.Programme.Director;

/// <summary>Keeps the programme file that login replies and the boards read in step with the run.</summary>
public static class ProgrammeRecords
{
    /// <summary>A newly scheduled programme starts with clean records and the contestants as they are.</summary>
    public static ProgrammeFile Reset(ProgrammeFile file, ProgrammePlan plan) => file with
    {
        Format = plan.Format,
        Start = MinuteCount.Of(plan.Start),
        Match = 0,
        Matches = [.. Enumerable.Range(0, TeamFormat.Matches).Select(_ => new MatchRecord(0, 0, 0))],
        Stage = 0,
        Standings = EightStandings.Initial,
        Contestants = [.. file.Contestants.Select(c => c with { Points = 0, Time = 0, Results = new string('0', SixResults.Questions + 1) })],
    };

    /// <summary>Writes this match's results into the records and returns them.</summary>
    public static ProgrammeFile Store(ProgrammeRun run, IProgrammeRecords records)
    {
        // Update returns nothing, so the callback leaves its result here; the return below relies
        // on Update having run the callback before it comes back.
        ProgrammeFile? stored = null;
        records.Update(run.Plan.Format, file =>
        {
            // The team arm rebuilds the whole match list, with zeros for matches beyond run.Teams.
            // The other two go by contestant number, so contestant 3 takes index 2, and a number
            // out of range is left unchanged. The last arm takes every format that is neither Team
            // nor Eight.
            stored = run.Plan.Format switch
            {
                ProgrammeFile.Team => file with
                {
                    Match = run.Match,
                    Matches = [.. Enumerable.Range(1, TeamFormat.Matches).Select(m => m <= run.Teams.Count
                        ? new MatchRecord(run.Teams[m - 1].Points1, run.Teams[m - 1].Points2, run.Teams[m - 1].Winner)
                        : new MatchRecord(0, 0, 0))],
                },
                ProgrammeFile.Eight => file with
                {
                    Match = run.Match,
                    Stage = run.Stage,
                    Standings = [.. run.Standings],
                    Contestants = [.. file.Contestants.Select(c => c.Number is >= 1 and <= EightStandings.Contestants
                        ? c with { Points = run.EightPoints[c.Number - 1] } : c)],
                },
                _ => file with
                {
                    Match = run.Match,
                    Contestants = [.. file.Contestants.Select(c => c.Number is >= 1 and <= SixResults.Contestants
                        ? c with { Time = SixResults.Seconds(run.Six[c.Number - 1]), Results = SixResults.Marks(run.Six[c.Number - 1]) } : c)],
                },
            };
            return stored;
        });
        return stored!;
    }
}

using Protocol;

namespace Server.Programme.Director;

public sealed partial class ProgrammeDirector
{
    /// <summary>How many of the answers taken for the question on air chose each of the four answers, viewers and
    /// contestants together; four noughts between questions.</summary>
    public int[] AnswerSplit()
    {
        var split = new int[4];
        lock (_gate)
            foreach (var entry in _answers.Values)
                if (entry.Answer.Answer is >= 1 and <= 4)
                    split[entry.Answer.Answer - 1]++;
        return split;
    }

    /// <summary>The six-contestant format's studio results as entered, by contestant then question; null when no
    /// six-contestant programme is scheduled.</summary>
    public SixResult?[][]? StudioResults()
    {
        lock (_gate)
            return _run is { Plan.Format: ProgrammeFile.Six, State: not ProgrammeState.None } run ? [.. run.Six.Select(c => c.ToArray())] : null;
    }

    /// <summary>The questions the current programme has asked so far; none when nothing is scheduled.</summary>
    public int[] UsedQuestions()
    {
        lock (_gate)
            return _run is { } run ? [.. run.Used] : [];
    }
}

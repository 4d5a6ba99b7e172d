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
}

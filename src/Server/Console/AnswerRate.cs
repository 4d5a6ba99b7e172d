namespace Server.Console;

/// <summary>Answers per second over the last <see cref="Seconds"/> seconds, from samples of the count of answers taken
/// for the question on air, one each second. The count starts again at every question: a sample of another question
/// counts all its answers as new.</summary>
public sealed class AnswerRate
{
    public const int Seconds = 60;

    private readonly Queue<int> _perSecond = new();
    private string? _question;
    private int _received;

    /// <param name="question">The question on air (its "n"), or null between questions.</param>
    public void Sample(string? question, int received)
    {
        var fresh = question != _question ? received : Math.Max(0, received - _received);
        (_question, _received) = (question, received);
        lock (_perSecond)
        {
            _perSecond.Enqueue(question is null ? 0 : fresh);
            while (_perSecond.Count > Seconds)
                _perSecond.Dequeue();
        }
    }

    /// <summary>Oldest first; fewer than <see cref="Seconds"/> until a minute has been sampled.</summary>
    public int[] Last()
    {
        lock (_perSecond)
            return [.. _perSecond];
    }
}

namespace Server.Programme.Rules;

/// <summary>What question texts may hold: the client turns '^' back into a double quote and, in the question, '@' into
/// a line break, and shows '*' as a blank, so a text holding those characters themselves cannot be shown faithfully.</summary>
public static class WireText
{
    /// <summary>Why a question text cannot be sent as it stands, or null.</summary>
    public static string? QuestionFault(string text) => Fault(text);

    /// <summary>Why an answer text cannot be sent as it stands, or null: answers are shown on one line.</summary>
    public static string? AnswerFault(string text) =>
        Fault(text) ?? (text.Contains('\n') || text.Contains('\r') ? "an answer must be one line" : null);

    private static string? Fault(string text)
    {
        foreach (var c in "^@*")
            if (text.Contains(c))
                return $"'{c}' cannot be shown: the client reads it as a control mark";
        return string.IsNullOrWhiteSpace(text) ? "empty text" : null;
    }
}

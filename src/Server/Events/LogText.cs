namespace Server.Events;

/// <summary>Outside text placed in a log line: control characters could forge extra lines, so they become '?'.</summary>
public static class LogText
{
    public static string Clean(string? text) =>
        text is null ? "" : string.Create(text.Length, text, (span, s) =>
        {
            for (var i = 0; i < s.Length; i++)
                span[i] = char.IsControl(s[i]) ? '?' : s[i];
        });
}

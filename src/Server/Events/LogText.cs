using System.Globalization;
using System.Text;

namespace Server.Events;

/// <summary>Outside text placed in a log line. It is cut at <see cref="MaxLength"/> characters, so one client cannot
/// fill the log; control characters (which could forge extra lines) and the invisible marks that reorder text (which
/// could make a line read as something else) are written as \uXXXX escapes.</summary>
public static class LogText
{
    public const int MaxLength = 64;
    public const char Cut = '…';

    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var length = Math.Min(text.Length, MaxLength);
        // A pair of surrogates is kept whole or left out whole.
        if (length < text.Length && char.IsHighSurrogate(text[length - 1]))
            length--;
        var clean = new StringBuilder(length + 8);
        foreach (var c in text.AsSpan(0, length))
        {
            if (IsEscaped(c))
                clean.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else
                clean.Append(c);
        }
        if (length < text.Length)
            clean.Append(Cut);
        return clean.ToString();
    }

    /// <summary>Controls, the bidi embeddings, overrides and isolates (U+202A–U+202E, U+2066–U+2069), the left-to-right,
    /// right-to-left and Arabic letter marks (U+200E, U+200F, U+061C).</summary>
    public static bool IsEscaped(char c) =>
        char.IsControl(c) || c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\u061C';
}

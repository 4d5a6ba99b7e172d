using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Server.Programme.Rules;

namespace Server.Programme.Questions;

/// <summary>A question file did not pass: every fault found, with where it is.</summary>
public sealed class QuestionFileException(IReadOnlyList<string> faults)
    : Exception(string.Join(Environment.NewLine, faults))
{
    public IReadOnlyList<string> Faults { get; } = faults;
}

/// <summary>A question file that cannot be read as one at all (too large, not UTF-8, not CSV or JSON, a member given
/// twice, a control character), for the one reason its message gives.</summary>
public sealed class UnreadableQuestionFileException(string reason) : Exception(reason);

/// <summary>The bank's files: UTF-8 CSV (a header row, then category, question, four answers, right answer, points)
/// or JSON ({"categories": [{"number", "name"}], "questions": [{"category", "question", "answers", "right",
/// "points"}]}, or a bare array of questions). Reading checks every entry and gives all faults at once, so a file is
/// taken whole or not at all. Files are read as streams, so what a read holds is the questions, not the file.</summary>
public static partial class QuestionFile
{
    public const int MaxQuestionLength = 400;
    public const int MaxAnswerLength = 100;
    public const int MaxPoints = 1000;
    private const int MaxFaults = 50;
    /// <summary>Over a million questions of the longest texts; a larger file is a mistake.</summary>
    public const long MaxFileBytes = 256L << 20;

    /// <summary>
    /// The order matters beyond the header check: ReadCsv picks fields by position and WriteCsv
    /// lists them in this same order, so the three change together.
    /// </summary>
    public static readonly string[] CsvHeader = ["category", "question", "answer1", "answer2", "answer3", "answer4", "right", "points"];

    public static bool IsJson(string path) => path.EndsWith(".json", StringComparison.OrdinalIgnoreCase);

    public static (IReadOnlyList<Category> Categories, IReadOnlyList<Question> Questions) Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        if (stream.Length > MaxFileBytes)
            throw new UnreadableQuestionFileException($"{(stream.Length + (1 << 20) - 1) >> 20} MB, more than the {MaxFileBytes >> 20} MB a question file may have");
        if (IsJson(path))
            return ReadJson(stream);
        using var reader = new StreamReader(stream, Strict, detectEncodingFromByteOrderMarks: false);
        return ([], ReadCsv(reader));
    }

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void Write(string path, IReadOnlyList<Category> categories, IReadOnlyList<Question> questions)
    {
        var text = IsJson(path) ? WriteJson(categories, questions) : WriteCsv(questions);
        // The text goes to a neighbouring file first and replaces the target only once complete,
        // so a write that fails midway leaves the earlier export intact.
        var temp = path + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    public static IReadOnlyList<Question> ReadCsv(TextReader text)
    {
        using var rows = CsvRows(text).GetEnumerator();
        var faults = new List<string>();
        if (!rows.MoveNext())
            throw new QuestionFileException(["the file is empty"]);
        var header = rows.Current.Fields.Select(f => f.Trim().ToLowerInvariant()).ToArray();
        var offset = header.Length > 0 && header[0] == "id" ? 1 : 0;
        if (!header.Skip(offset).Take(CsvHeader.Length).SequenceEqual(CsvHeader))
            throw new QuestionFileException([$"line 1: the header must be {string.Join(',', CsvHeader)} (an id column first is allowed)"]);
        var questions = new List<Question>();
        while (rows.MoveNext())
        {
            var (line, fields) = rows.Current;
            if (fields.Count == 1 && fields[0].Length == 0)
                continue;
            if (fields.Count != CsvHeader.Length + offset)
            {
                faults.Add($"line {line}: {fields.Count} fields, {CsvHeader.Length + offset} expected");
                continue;
            }
            var f = fields.Skip(offset).ToArray();
            Add(questions, faults, $"line {line}", Int(f[0]), f[1], [f[2], f[3], f[4], f[5]], Int(f[6]), Int(f[7]));
        }
        return Checked(questions, faults);
    }

    public static (IReadOnlyList<Category>, IReadOnlyList<Question>) ReadJson(string text) =>
        ReadJson(new MemoryStream(Encoding.UTF8.GetBytes(text)));

    public static (IReadOnlyList<Category>, IReadOnlyList<Question>) ReadJson(Stream stream)
    {
        var (categoryEntries, entries) = ReadEntries(stream);
        var faults = new List<string>();
        var categories = new List<Category>();
        foreach (var (i, c) in categoryEntries.Index())
        {
            var name = c.Name?.Trim();
            if (c.Number is not (>= 1 and <= CategoryChoice.Categories) || string.IsNullOrEmpty(name) || name.Length > 40)
                faults.Add($"categories[{i}]: a number 1 to 8 and a name of 1 to 40 characters");
            else
                categories.Add(new Category(c.Number.Value, name));
        }
        var questions = new List<Question>();
        foreach (var (i, item) in entries.Index())
        {
            if (item.Answers is not { Length: 4 } texts || texts.Any(t => t is null))
            {
                faults.Add($"questions[{i}]: \"answers\" must be four texts");
                continue;
            }
            Add(questions, faults, $"questions[{i}]", item.Category, item.Text, texts!, item.Right, item.Points);
        }
        return (categories, Checked(questions, faults));
    }

    public static string WriteCsv(IReadOnlyList<Question> questions)
    {
        var sb = new StringBuilder();
        sb.Append("id,").AppendJoin(',', CsvHeader).Append('\n');
        foreach (var q in questions)
        {
            string[] fields = [Num(q.Id), Num(q.Category), q.Text, .. q.Answers, Num(q.Right), Num(q.Points)];
            sb.AppendJoin(',', fields.Select(Quote)).Append('\n');
        }
        return sb.ToString();
    }

    public static string WriteJson(IReadOnlyList<Category> categories, IReadOnlyList<Question> questions)
    {
        var root = new JsonObject
        {
            ["categories"] = new JsonArray([.. categories.Select(c => (JsonNode)new JsonObject { ["number"] = c.Number, ["name"] = c.Name })]),
            ["questions"] = new JsonArray([.. questions.Select(q => (JsonNode)new JsonObject
            {
                ["id"] = q.Id,
                ["category"] = q.Category,
                ["question"] = q.Text,
                ["answers"] = new JsonArray([.. q.Answers.Select(a => (JsonNode)a)]),
                ["right"] = q.Right,
                ["points"] = q.Points,
            })]),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
    }

    private static void Add(List<Question> into, List<string> faults, string where, int? category, string? text, string[] answers, int? right, int? points)
    {
        var before = faults.Count;
        text = text?.Trim().Replace("\r\n", "\n").Replace('\r', '\n');
        answers = [.. answers.Select(a => a.Trim())];
        if (category is not (>= 1 and <= CategoryChoice.Categories))
            faults.Add($"{where}: category must be a whole number 1 to 8");
        if (text is null)
            faults.Add($"{where}: question missing");
        else if (WireText.QuestionFault(text) is { } questionFault)
            faults.Add($"{where}: question: {questionFault}");
        else if (text.Length > MaxQuestionLength)
            faults.Add($"{where}: question longer than {MaxQuestionLength} characters");
        for (var i = 0; i < 4; i++)
        {
            if (WireText.AnswerFault(answers[i]) is { } af)
                faults.Add($"{where}: answer {i + 1}: {af}");
            else if (answers[i].Length > MaxAnswerLength)
                faults.Add($"{where}: answer {i + 1} longer than {MaxAnswerLength} characters");
        }
        if (answers.Distinct().Count() != 4)
            faults.Add($"{where}: the four answers must differ");
        if (right is not (>= 1 and <= 4))
            faults.Add($"{where}: right must be 1 to 4");
        if (points is not (>= 1 and <= MaxPoints))
            faults.Add($"{where}: points must be a whole number 1 to {MaxPoints}");
        if (faults.Count == before)
            into.Add(new Question(0, category!.Value, text!, answers, right!.Value, points!.Value));
    }

    private static IReadOnlyList<Question> Checked(List<Question> questions, List<string> faults)
    {
        // Only questions that passed Add are compared, by text alone, so the same text under two
        // categories is still a duplicate.
        foreach (var duplicate in questions.GroupBy(q => q.Text).Where(g => g.Count() > 1))
            faults.Add($"the question \"{Short(duplicate.Key)}\" is in the file {duplicate.Count()} times");
        // 53 faults become the first 50 and "... and 3 more".
        if (faults.Count > MaxFaults)
            faults = [.. faults.Take(MaxFaults), $"... and {faults.Count - MaxFaults} more"];
        if (faults.Count > 0)
            throw new QuestionFileException(faults);
        return questions;
    }

    private static string Short(string text) => text.Length <= 40 ? text : text[..40] + "...";

    /// <summary>
    /// NumberStyles.None takes digits only: " 7 " passes thanks to the trim, while "-1", "2.0", an
    /// empty field and a number too big for an int give null, which Add reports.
    /// </summary>
    private static int? Int(string field) =>
        int.TryParse(field.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    internal static int? IntText(string field) => Int(field);

    /// <summary>The controls a text may not hold: every one but tab and the line breaks (which the rules of each field
    /// allow or not), so a question never stores a NUL, a bell or an escape sequence.</summary>
    internal static char? ForbiddenControl(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (char.IsControl(c) && c is not ('\t' or '\n' or '\r'))
                return c;
        return null;
    }

    internal static string ControlFault(char c) => $"a control character (U+{(int)c:X4}) is not allowed";

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Quotes a field only if it holds a comma, quote or line break or has outer white space. Inner
    /// quotes are doubled, which CsvRows undoes: a"b is written as "a""b".
    /// </summary>
    private static string Quote(string field) =>
        field.IndexOfAny([',', '"', '\n', '\r']) >= 0 || field != field.Trim() ? "\"" + field.Replace("\"", "\"\"") + "\"" : field;

    /// <summary>RFC 4180 rows with the line each starts on; quoted fields may hold commas, quotes and line breaks.</summary>
    private static IEnumerable<(int Line, List<string> Fields)> CsvRows(TextReader text)
    {
        var fields = new List<string>();
        var field = new StringBuilder();
        var line = 1;
        var start = 1;
        var quoted = false;
        var quoteSeen = false;
        var any = false;
        var first = true;
        var buffer = new char[1 << 16];
        int length;
        while ((length = Read(text, buffer)) > 0)
        {
            for (var i = 0; i < length; i++)
            {
                var c = buffer[i];
                if (first)
                {
                    first = false;
                    if (c == '\uFEFF') continue;
                }
                if (char.IsControl(c) && c is not ('\t' or '\n' or '\r'))
                    throw new UnreadableQuestionFileException($"line {line}: {ControlFault(c)}");
                any = true;
                if (quoted)
                {
                    // A quote in a quoted field ends it, unless the next character is a quote too.
                    if (quoteSeen)
                    {
                        quoteSeen = false;
                        if (c == '"')
                        {
                            field.Append('"');
                            continue;
                        }
                        quoted = false;
                    }
                    else
                    {
                        if (c == '"')
                            quoteSeen = true;
                        else
                        {
                            if (c == '\n')
                                line++;
                            field.Append(c);
                        }
                        continue;
                    }
                }
                switch (c)
                {
                    case '"' when field.Length == 0:
                        quoted = true;
                        break;
                    case ',':
                        fields.Add(field.ToString());
                        field.Clear();
                        break;
                    case '\r':
                        break;
                    case '\n':
                        fields.Add(field.ToString());
                        field.Clear();
                        yield return (start, fields);
                        fields = [];
                        line++;
                        start = line;
                        any = false;
                        break;
                    default:
                        field.Append(c);
                        break;
                }
            }
        }
        if (quoted && !quoteSeen)
            throw new UnreadableQuestionFileException($"line {start}: a quoted field is not closed");
        if (any)
        {
            fields.Add(field.ToString());
            yield return (start, fields);
        }
    }

    private static int Read(TextReader text, char[] buffer)
    {
        try
        {
            return text.Read(buffer, 0, buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            throw new UnreadableQuestionFileException("not UTF-8 text");
        }
    }
}

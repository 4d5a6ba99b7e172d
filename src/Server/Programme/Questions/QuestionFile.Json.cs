using System.Text.Json;
using System.Text.Json.Serialization;

namespace Server.Programme.Questions;

/// <summary>The JSON form read as a stream: the serializer holds one entry at a time in its buffer, and each entry is
/// taken into a small record as it comes. A member given twice and a control character in a text stop the read
/// with the line they are on.</summary>
public static partial class QuestionFile
{
    internal sealed record CategoryEntry(int? Number, string? Name);

    internal sealed record QuestionEntry(int? Category, string? Text, string?[]? Answers, int? Right, int? Points);

    private sealed class FileModel
    {
        [JsonPropertyName("categories")]
        public List<CategoryEntry>? Categories { get; set; }

        [JsonPropertyName("questions")]
        public List<QuestionEntry>? Questions { get; set; }
    }

    private static readonly JsonSerializerOptions Json = new()
    {
        AllowDuplicateProperties = false,
        Converters = { new CategoryConverter(), new QuestionConverter() },
    };

    private static (List<CategoryEntry> Categories, List<QuestionEntry> Questions) ReadEntries(Stream stream)
    {
        try
        {
            if (FirstToken(stream) == '[')
                return ([], JsonSerializer.Deserialize<List<QuestionEntry>>(stream, Json) ?? []);
            var file = JsonSerializer.Deserialize<FileModel>(stream, Json);
            if (file?.Questions is null)
                throw new QuestionFileException(["expected an array of questions or an object with \"questions\""]);
            return (file.Categories ?? [], file.Questions);
        }
        catch (JsonException e)
        {
            throw new UnreadableQuestionFileException($"line {(e.LineNumber ?? 0) + 1}: {Reason(e)}");
        }
    }

    /// <summary>The first byte past a byte order mark and blanks; the stream is left where it was.</summary>
    private static int FirstToken(Stream stream)
    {
        var start = stream.Position;
        int b;
        var skipped = 0;
        while ((b = stream.ReadByte()) is ' ' or '\t' or '\r' or '\n' || (skipped++ < 3 && b is 0xEF or 0xBB or 0xBF))
        {
        }
        stream.Position = start;
        return b;
    }

    private static string Reason(JsonException e)
    {
        if (e is EntryFault fault)
            return fault.Reason;
        if (e.Message.StartsWith("Duplicate", StringComparison.Ordinal) && e.Path is { } path)
            return $"the member \"{path.TrimStart('$', '.')}\" is given twice";
        if (e.Message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal))
            return $"{e.Path?.TrimStart('$', '.')}: not the kind of value it must be";
        // The reader's own messages end with where they are, which the line already says.
        var cut = e.Message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var reason = cut < 0 ? e.Message : e.Message[..cut].TrimEnd(' ', '|', '.');
        var at = reason.IndexOf(" Path:", StringComparison.Ordinal);
        return "not JSON: " + (at < 0 ? reason : reason[..at]).TrimEnd('.');
    }

    /// <summary>Reads an object's members one by one; <paramref name="member"/> is handed each name with the reader on its value.</summary>
    private static void Members(ref Utf8JsonReader reader, MemberReader member)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            if (!seen.Add(name))
                throw new EntryFault($"the member \"{name}\" is given twice");
            reader.Read();
            member(ref reader, name);
        }
    }

    /// <summary>A fault of ours within an entry; the serializer adds the line it was found on.</summary>
    private sealed class EntryFault(string reason) : JsonException(reason)
    {
        public string Reason { get; } = reason;
    }

    private delegate void MemberReader(ref Utf8JsonReader reader, string name);

    private static string? Text(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            Skip(ref reader);
            return null;
        }
        var text = reader.GetString()!;
        if (ForbiddenControl(text) is { } c)
            throw new EntryFault(ControlFault(c));
        return text;
    }

    private static int? Number(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number)
            return reader.TryGetInt32(out var n) ? n : null;
        return Text(ref reader) is { } text ? IntText(text) : null;
    }

    /// <summary>Skips a value, still refusing a member given twice in any object within it.</summary>
    private static void Skip(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.StartObject)
            Members(ref reader, static (ref Utf8JsonReader r, string _) => Skip(ref r));
        else if (reader.TokenType == JsonTokenType.StartArray)
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                Skip(ref reader);
    }

    private sealed class QuestionConverter : JsonConverter<QuestionEntry>
    {
        public override bool HandleNull => true;

        public override QuestionEntry Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                Skip(ref reader);
                return new QuestionEntry(null, null, null, null, null);
            }
            int? category = null, right = null, points = null;
            string? text = null;
            string?[]? answers = null;
            Members(ref reader, (ref Utf8JsonReader r, string name) =>
            {
                switch (name)
                {
                    case "category": category = Number(ref r); break;
                    case "question": text = Text(ref r); break;
                    case "right": right = Number(ref r); break;
                    case "points": points = Number(ref r); break;
                    case "answers": answers = Answers(ref r); break;
                    default: Skip(ref r); break;
                }
            });
            return new QuestionEntry(category, text, answers, right, points);
        }

        private static string?[]? Answers(ref Utf8JsonReader reader)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                Skip(ref reader);
                return null;
            }
            var answers = new List<string?>(4);
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                answers.Add(Text(ref reader));
            return [.. answers];
        }

        public override void Write(Utf8JsonWriter writer, QuestionEntry value, JsonSerializerOptions options) => throw new NotSupportedException();
    }

    private sealed class CategoryConverter : JsonConverter<CategoryEntry>
    {
        public override bool HandleNull => true;

        public override CategoryEntry Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                Skip(ref reader);
                return new CategoryEntry(null, null);
            }
            int? number = null;
            string? name = null;
            Members(ref reader, (ref Utf8JsonReader r, string member) =>
            {
                switch (member)
                {
                    case "number": number = Number(ref r); break;
                    case "name": name = Text(ref r); break;
                    default: Skip(ref r); break;
                }
            });
            return new CategoryEntry(number, name);
        }

        public override void Write(Utf8JsonWriter writer, CategoryEntry value, JsonSerializerOptions options) => throw new NotSupportedException();
    }
}

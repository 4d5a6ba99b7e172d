using System.Text.Json;

namespace Toolkit.Content;

/// <summary>
/// The members of one JSON object, read by name: each getter checks the kind of value and names the member in its
/// error, and the members that no getter asked for can be refused as unknown, so a misspelt field never passes
/// silently. The owner makes the errors: a content error with its file and object, an animation format error with
/// its place.
/// </summary>
internal sealed class JsonMembers
{
    private readonly JsonElement _json;
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);
    private readonly Func<string?, string, Exception> _error;

    /// <param name="error">Makes the error of a member (or of the object as a whole when the member is null).</param>
    public JsonMembers(JsonElement json, Func<string?, string, Exception> error)
    {
        _error = error;
        if (json.ValueKind != JsonValueKind.Object)
            throw error(null, $"expected an object, got {Kind(json)}");
        _json = json;
    }

    public Exception Error(string? member, string problem) => _error(member, problem);

    public IEnumerable<string> Names => _json.EnumerateObject().Select(p => p.Name);

    /// <summary>Whether the member is written at all, even as null.</summary>
    public bool Has(string member) => _json.TryGetProperty(member, out _);

    /// <summary>The raw value of a member, marked as read; null when absent or null.</summary>
    public JsonElement? Element(string member)
    {
        _read.Add(member);
        return _json.TryGetProperty(member, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;
    }

    public JsonElement Required(string member) => Element(member) ?? throw Error(member, "missing");

    public string? String(string member)
    {
        if (Element(member) is not { } v) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(member, $"expected a text, got {Kind(v)}");
    }

    public string RequiredString(string member) => String(member) ?? throw Error(member, "missing");

    public double Number(string member, double fallback) => Number(member) ?? fallback;

    public double RequiredNumber(string member) => Number(member) ?? throw Error(member, "missing");

    public float Float(string member, float fallback)
    {
        if (Element(member) is not { } v) return fallback;
        return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)
            ? f : throw Error(member, $"expected a number, got {Kind(v)}");
    }

    public int Int(string member, int fallback)
    {
        if (Element(member) is not { } v) return fallback;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)
            ? i : throw Error(member, $"expected a whole number, got {Kind(v)}");
    }

    public bool Bool(string member, bool fallback)
    {
        if (Element(member) is not { } v) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(member, $"expected true or false, got {Kind(v)}"),
        };
    }

    /// <summary>An array of exactly <paramref name="count"/> finite numbers; null when absent.</summary>
    public float[]? Numbers(string member, int count)
    {
        if (Element(member) is not { } v) return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw Error(member, $"expected an array of {count} numbers, got {Kind(v)}");
        var result = new float[count];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out result[i]) || !float.IsFinite(result[i]))
                throw Error(member, $"expected an array of {count} numbers, item {i} is {Kind(item)}");
            i++;
        }
        return result;
    }

    /// <summary>Refuses a member that no getter has asked for.</summary>
    public void RefuseUnread(string what)
    {
        foreach (var p in _json.EnumerateObject())
            if (!_read.Contains(p.Name))
                throw Error(p.Name, $"unknown field of {what}");
    }

    /// <summary>Refuses a member outside <paramref name="known"/>, naming the known ones.</summary>
    public void RefuseOthers(params string[] known)
    {
        foreach (var p in _json.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                throw Error(null, $"unknown field \"{p.Name}\" (known: {string.Join(", ", known)})");
    }

    private double? Number(string member)
    {
        if (Element(member) is not { } v) return null;
        return v.ValueKind == JsonValueKind.Number && double.IsFinite(v.GetDouble())
            ? v.GetDouble() : throw Error(member, $"expected a number, got {Kind(v)}");
    }

    /// <summary>How an error shows a value: the text "x", the number 3, an array, an object, true, null.</summary>
    public static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => "null",
    };

    /// <summary>A JSON scalar as a plain value: text, whole number, number or true/false.</summary>
    public static object? Scalar(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Number when v.TryGetInt32(out var i) => i,
        JsonValueKind.Number => v.GetSingle(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        _ => throw new FormatException($"expected a text, number or true/false, got {Kind(v)}"),
    };
}

/*
 * Wraps one JSON object and hands out its members as typed values, throwing an
 * AnimationFormatException that starts with the object's location when something does not fit. The
 * constructor refuses non-objects and unknown fields at once, so the getters only have to deal
 * with absent or mistyped ones. Number, Bool and String first ask Has, then fetch the element
 * through Get and check its kind.
 */
using System.Text.Json;

namespace Toolkit.Animation;

/// <summary>Reads members of one JSON object, failing with a message that says where and which field.</summary>
internal readonly struct JsonFields
{
    private readonly JsonElement _element;

    public JsonFields(JsonElement element, string where, params string[] allowed)
    {
        // Set before the checks because Fail puts it at the front of the message.
        Where = where;
        if (element.ValueKind != JsonValueKind.Object)
            throw Fail($"expected an object, found {Describe(element)}");
        // Names are compared exactly, case included, so "Time" is unknown where "time" is allowed.
        foreach (var member in element.EnumerateObject())
            if (Array.IndexOf(allowed, member.Name) < 0)
                throw Fail($"unknown field \"{member.Name}\" (known: {string.Join(", ", allowed)})");
        _element = element;
    }

    public string Where { get; }

    public AnimationFormatException Fail(string message) => new($"{Where}: {message}");

    public AnimationFormatException Fail(string field, string message) => Fail($"field \"{field}\": {message}");

    /// <summary>
    /// An explicit null counts as absent, so the typed getters treat it like a field that was left
    /// out.
    /// </summary>
    public bool Has(string field) => _element.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// Unlike Has, this accepts an explicit null and returns it as an element of kind Null; only a
    /// missing field fails.
    /// </summary>
    public JsonElement Get(string field) =>
        _element.TryGetProperty(field, out var value) ? value : throw Fail(field, "missing");

    public double Number(string field, double? fallback = null)
    {
        // Without a fallback the field is required.
        if (!Has(field))
            return fallback ?? throw Fail(field, "missing");
        var value = Get(field);
        // A literal too large for a double, such as 1e999, can be read as infinity, so the kind
        // alone is not enough.
        if (value.ValueKind != JsonValueKind.Number || !double.IsFinite(value.GetDouble()))
            throw Fail(field, $"expected a number, found {Describe(value)}");
        return value.GetDouble();
    }

    public bool Bool(string field, bool fallback)
    {
        if (!Has(field))
            return fallback;
        var value = Get(field);
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(field, $"expected true or false, found {Describe(value)}"),
        };
    }

    public string? String(string field, bool required)
    {
        // An empty text is present and is returned as it is; only an absent or null field gives
        // null or the error.
        if (!Has(field))
            return required ? throw Fail(field, "missing") : null;
        var value = Get(field);
        if (value.ValueKind != JsonValueKind.String)
            throw Fail(field, $"expected a text, found {Describe(value)}");
        return value.GetString()!;
    }

    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"\"{value.GetString()}\"",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => value.GetRawText(),
    };
}

/*
 * Serialises JSON nodes, or an object built from name and value pairs, through one shared options
 * object; a null node or value is written as null, and a repeated name keeps its last value.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Toolkit.Desktop.Automation;

/// <summary>JSON writing with Arabic kept as UTF-8 rather than \u escapes.</summary>
public static class JsonText
{
    public static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(JsonNode? node) => node?.ToJsonString(Options) ?? "null";

    public static string Object(params (string Name, string? Value)[] members)
    {
        var o = new JsonObject();
        foreach (var (name, value) in members)
            o[name] = value;
        return Write(o);
    }
}

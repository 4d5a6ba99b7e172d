using System.Runtime.CompilerServices;
using System.Text.Json;
using Toolkit.Content;

namespace Toolkit.Animation;

/// <summary>The "animator" component of scene files (format in <see cref="AnimatorReader"/>); clips come from the content's clips/ folder.</summary>
public static class AnimatorContent
{
    public const string TypeName = "animator";

    private static readonly ConditionalWeakTable<ContentLoader, ClipLibrary> Libraries = new();

    public static void Register(ComponentRegistry registry) => registry.Register(TypeName, Read);

    /// <summary>The clip library of a content folder, shared by every scene read from it.</summary>
    public static ClipLibrary ClipsOf(ContentLoader content) =>
        Libraries.GetValue(content, c => new ClipLibrary(c.Root));

    private static Component Read(ComponentReader reader)
    {
        // Mark the fields as read for the loader's unknown-field check; AnimatorReader checks them itself.
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var name in reader.FieldNames.ToArray())
            if (reader.Element(name) is { } value)
                fields[name] = value;
        var json = JsonSerializer.SerializeToElement(fields);
        try
        {
            return AnimatorReader.Read(json, ClipsOf(reader.Content).Get, TypeName);
        }
        catch (AnimationFormatException e)
        {
            throw reader.Error(null, e.Message);
        }
    }
}

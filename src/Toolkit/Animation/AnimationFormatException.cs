using System.Text.Json;
using Toolkit.Content;

namespace Toolkit.Animation;

/// <summary>A clip or animator in content is malformed; the message names the file, the place and the field.</summary>
public sealed class AnimationFormatException(string message) : FormatException(message)
{
    /// <summary>The members of one object of a clip or animator at <paramref name="where"/>, which may hold only <paramref name="known"/>.</summary>
    internal static JsonMembers Members(JsonElement json, string where, params string[] known)
    {
        var members = new JsonMembers(json, (field, problem) =>
            new AnimationFormatException(field is null ? $"{where}: {problem}" : $"{where}: field \"{field}\": {problem}"));
        members.RefuseOthers(known);
        return members;
    }
}

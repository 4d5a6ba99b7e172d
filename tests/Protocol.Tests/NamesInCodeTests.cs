using System.Text.RegularExpressions;

namespace Protocol.Tests;

/// <summary>The client and the server spell no event name of their own: a misspelt copy would compile and never meet
/// its other side.</summary>
public partial class NamesInCodeTests
{
    // Scene names that happen to equal an event name.
    private static readonly HashSet<string> AlsoSceneNames = ["menu", "wait"];

    // The channel's own events ("open", "error") exist only on the client; on the server those words are plain
    // JSON members of the operator API.
    public static TheoryData<string, bool> Folders => new() { { "src/Client", true }, { "src/Server", false } };

    [Theory]
    [MemberData(nameof(Folders))]
    public void No_event_name_is_spelled_as_a_literal(string folder, bool channelEvents)
    {
        var events = ToServer.All.Concat(ToClient.All).Concat(channelEvents ? ChannelEvents.All : [])
            .Except(AlsoSceneNames).ToHashSet();
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(RepoPaths.Path(folder.Split('/')), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") ||
                file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
                continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                var code = Comment().Replace(lines[i], "");
                foreach (Match literal in Literal().Matches(code))
                    if (events.Contains(literal.Groups[1].Value))
                        found.Add($"{Path.GetRelativePath(RepoPaths.Root, file)}:{i + 1}: \"{literal.Groups[1].Value}\"");
            }
        }
        Assert.Empty(found);
    }

    [GeneratedRegex("\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex Literal();

    // A line comment, or a doc comment, from its slashes to the end; good enough for this code base, which puts no
    // "//" inside a string that also names an event.
    [GeneratedRegex("^\\s*///?.*$|\\s//.*$")]
    private static partial Regex Comment();
}

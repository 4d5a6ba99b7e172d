/*
 * Compares the event names held in code with the headings of docs/protocol.md. ReadSections parses
 * the document once into lists of event names keyed by section title, and the theory checks each
 * of the three directions against its list. The description check reads the raw text again,
 * because the parsed lists keep names and drop what follows them.
 */
using System.Text.RegularExpressions;

namespace Protocol.Tests;

/// <summary>docs/protocol.md describes every event under its direction, and only events the code knows.</summary>
public partial class ProtocolDocumentTests
{
    private static readonly Dictionary<string, List<string>> Sections = ReadSections();

    public static TheoryData<string, string[]> Directions => new()
    {
        { "Client to server", [.. ToServer.All] },
        { "Server to client", [.. ToClient.All] },
        { "Raised by the client's channel", [.. ChannelEvents.All] },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Every_event_has_its_heading_under_its_direction(string section, string[] events)
    {
        Assert.True(Sections.ContainsKey(section), $"docs/protocol.md has no section \"{section}\"");
        var documented = Sections[section];
        // Except works on sets, so the two differences catch missing and unknown names but hide
        // repeats; the grouping further down exists for those.
        Assert.Empty(events.Except(documented).Select(e => $"{e} is not documented under \"{section}\""));
        Assert.Empty(documented.Except(events).Select(e => $"{e} is documented under \"{section}\" but the code has no such event"));
        Assert.Empty(documented.GroupBy(e => e).Where(g => g.Count() > 1).Select(g => $"{g.Key} is documented twice"));
    }

    [Fact]
    public void Every_documented_event_has_a_description()
    {
        var text = File.ReadAllText(DocumentPath);
        foreach (Match heading in EventHeading().Matches(text))
        {
            // With the blank lines trimmed, a '#' as the next character means another heading
            // follows directly, so this event has no text of its own.
            var after = text[(heading.Index + heading.Length)..].TrimStart('\n');
            Assert.False(after.StartsWith('#'), $"{heading.Groups[1].Value} has a heading but no description");
        }
    }

    private static string DocumentPath => RepoPaths.Path("docs", "protocol.md");

    private static Dictionary<string, List<string>> ReadSections()
    {
        var sections = new Dictionary<string, List<string>>();
        List<string>? current = null;
        foreach (var line in File.ReadLines(DocumentPath))
        {
            // An event heading starts with "###", so it fails this test for "## " and reaches the
            // regex. Event headings above the first section are ignored, as current is still null.
            if (line.StartsWith("## ", StringComparison.Ordinal))
                sections[line[3..].Trim()] = current = [];
            else if (EventHeading().Match(line) is { Success: true } heading && current is not null)
                current.Add(heading.Groups[1].Value);
        }
        return sections;
    }

    [GeneratedRegex("^### `([^`]+)`$", RegexOptions.Multiline)]
    private static partial Regex EventHeading();
}

using Client.Core;
using Toolkit.Content;

namespace Client.Home;

/// <summary>The last-sixteen board "Canvas/the16" of the home scene: the cards code fills, by programme format.</summary>
public static class The16Screen
{
    public const string PlayThe16 = "play the16";
    public const string The16Hidden = "the16";

    public static readonly ScreenPath The16 = new("Canvas/the16", SceneNames.MenuOnly);

    /// <summary>The groups of cards, one per format; only the current format's is shown.</summary>
    public static readonly ScreenPath TeamCards = The16.Child("players");
    public static readonly ScreenPath EightCards = The16.Child("players t");
    public static readonly ScreenPath SixCards = The16.Child("players m");

    /// <summary>A contestant's card of the six or eight format, contestant k at entry k − 1.</summary>
    public sealed record Card(ScreenPath Root, ScreenPath Name, ScreenPath Flag, ScreenPath Picture);

    /// <summary>A team's card: its own picture and flag, and its members' names and pictures, member s at entry s − 1.</summary>
    public sealed record TeamCard(ScreenPath Root, ScreenPath Flag, ScreenPath Picture, ScreenPath[] MemberNames, ScreenPath[] MemberPictures);

    public static readonly Card[] Six = Cards("players m/info (", 6);
    public static readonly Card[] Eight = Cards("players t/info (", 8);

    public static readonly TeamCard[] Teams = [.. Enumerable.Range(1, 4).Select(g =>
    {
        var root = The16.Child($"players/info ({g})", PlayThe16, The16Hidden);
        return new TeamCard(root, root.Child("country pic/country"), root.Child("pic m/pic"),
            [.. Enumerable.Range(1, 4).Select(s => root.Child($"name ({s})"))],
            [.. Enumerable.Range(1, 4).Select(s => root.Child($"pic ({s})/pic"))]);
    })];

    /// <summary>Every object of the cards, for the check of declared paths, which looks in static fields only.</summary>
    public static readonly ScreenPath[] CardObjects =
    [
        .. Six.Concat(Eight).SelectMany(c => new[] { c.Root, c.Name, c.Flag, c.Picture }),
        .. Teams.SelectMany(t => new[] { t.Root, t.Flag, t.Picture }.Concat(t.MemberNames).Concat(t.MemberPictures)),
    ];

    private static Card[] Cards(string prefix, int count) => [.. Enumerable.Range(1, count).Select(k =>
    {
        var root = The16.Child($"{prefix}{k})", PlayThe16, The16Hidden);
        return new Card(root, root.Child("name"), root.Child("pic m/country pic/country"), root.Child("pic m/pic"));
    })];
}

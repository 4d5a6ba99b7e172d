namespace Client.Core;

/// <summary>The client's scenes, and the groups of them that screen paths are declared for.</summary>
public static class SceneNames
{
    public const string Login = "login";
    public const string Menu = "menu";
    public const string Wait = "wait";
    public const string VsStart = "vs start";
    public const string InGame = "ingame";
    public const string VsEnd = "vs end";

    /// <summary>Every scene: the connection indicator and the pop-up with the server error are on each.</summary>
    public static readonly IReadOnlyList<string> Every = [Login, Menu, Wait, VsStart, InGame, VsEnd];

    public static readonly IReadOnlyList<string> LoginOnly = [Login];

    public static readonly IReadOnlyList<string> MenuOnly = [Menu];

    /// <summary>The picture editor: on the registration panel and on the home screen's picture change.</summary>
    public static readonly IReadOnlyList<string> LoginAndMenu = [Login, Menu];
}

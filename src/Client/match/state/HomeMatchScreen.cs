using Client.Core;
using Client.Home;
using Toolkit.Content;
using static Client.Match.MatchStates;

namespace Client.Match;

/// <summary>
/// What the match shows on the home scene: the call to a duel, the pop-up that tells of one over an overlay, the
/// state line, and the live duel panel of a contestant whose team does not play.
/// </summary>
public static class HomeMatchScreen
{
    /// <summary>The home panel's ringing layer.</summary>
    public static readonly ScreenPath Menu = new(MenuScreen.Menu.Path, SceneNames.MenuOnly, PlayRing);
    public static readonly ScreenPath Ring = MenuScreen.Menu.Child("withe middle/ring");
    public static readonly ScreenPath PopUp = new(MenuScreen.PopUp.Path, SceneNames.MenuOnly, PlayStartMatch);

    /// <summary>The overlays that may cover the home panel when a duel calls: the settings and the two boards.</summary>
    public static readonly ScreenPath[] Overlays = [MenuScreen.Setting, new("Canvas/the16", SceneNames.MenuOnly), new("Canvas/race", SceneNames.MenuOnly)];

    public static readonly ScreenPath StateLine = MenuScreen.Menu.Child("withe middle/state match/Text/state");

    public static readonly ScreenPath LiveDuel = MenuScreen.Menu.Child("withe middle/info match");
    public static readonly ScreenPath LiveQuestionTitle = LiveDuel.Child("info/ques count");
    public static readonly ScreenPath LiveMatchTitle = LiveDuel.Child("info/match count");

    // Side 1, then side 2. Each side has two team pictures: the announcement of a question sets "avatar/pic", the
    // results of one "avatar/pic1" or "avatar/pic2".
    public static readonly ScreenPath[] LiveSides = [LiveDuel.Child("p1"), LiveDuel.Child("p2")];
    public static readonly ScreenPath[] LiveTeamPictures = [.. LiveSides.Select(s => s.Child("avatar/pic"))];
    public static readonly ScreenPath[] LiveResultPictures = [LiveSides[0].Child("avatar/pic1"), LiveSides[1].Child("avatar/pic2")];
    public static readonly ScreenPath[] LiveScores = [.. LiveSides.Select(s => s.Child("score"))];
    public static readonly ScreenPath[] LiveBars = [.. LiveSides.Select(s => s.Child("score bar"))];
}

using Client.Core;
using Toolkit.Content;

namespace Client.Home;

/// <summary>The objects of the home scene ("menu") that code names, with the animation states it plays on them.</summary>
public static class MenuScreen
{
    /// <summary>
    /// PlayAnimMenu and MenuShow play this on Menu to bring the home panel in; MenuHide hands
    /// HidePanel the fast reverse.
    /// </summary>
    public const string PlayMenu = "play menu";
    public const string ReverseSpeedMenu = "reverse speed menu";
    /// <summary>
    /// Same text as WaitingFlag but another kind of name: this one is declared as a state of Menu,
    /// while WaitingFlag names a flag set on RankWait, so changing one must not change the other.
    /// </summary>
    public const string ShowState = "state";
    public const string PlayItemMenu = "play ItemMenu";
    public const string PlayComing = "play coming";
    public const string ReverseComing = "reverse coming";
    public const string ReverseSpeedComing = "reverse speed coming";
    public const string PlayStartTime = "play start time";
    public const string ReverseStartTime = "reverse start time";
    public const string ReverseSpeedStartTime = "reverse speed start time";
    public const string PlaySetting = "play setting";
    public const string PlaySettingMain = "play setting main";
    public const string SettingHidden = "setting";
    /// <summary>
    /// The three switches of the settings panel share this pair of states, so renaming either
    /// touches the sound, music and vibration toggles together.
    /// </summary>
    public const string PlayButton = "play Button";
    public const string ReverseButton = "reverse Button";
    public const string PlayAbout = "play about";
    public const string ReverseAbout = "reverse about";
    public const string PlayEditPic = "play editpic";
    public const string ReverseEditPic = "reverse editpic";
    public const string PlayEditPass = "play editpass";
    public const string ReverseEditPass = "reverse editpass";
    public const string PlayReqs = "play reqs";
    public const string ReverseReqs = "reverse reqs";
    /// <summary>
    /// One letter apart from PlayReqs, and PopUp declares both, so a mix-up still names a state
    /// that it has.
    /// </summary>
    public const string PlayReq = "play req";
    public const string ReverseReq = "reverse req";

    /// <summary>The animation flag of the rank card's busy dots: true while the rank is on its way.</summary>
    public const string WaitingFlag = "state";

    /// <summary>The leaderboard's places, 1 to 10.</summary>
    public const int Places = 10;

    // The home panel.
    public static readonly ScreenPath Menu = new("Canvas/Menu", SceneNames.MenuOnly, PlayMenu, ReverseSpeedMenu, ShowState);
    public static readonly ScreenPath TopBar = Menu.Child("withe up", PlayItemMenu);
    public static readonly ScreenPath StartGame = Menu.Child("startgame");

    // The schedule: the coming banner and the countdown, with its four figures.
    public static readonly ScreenPath Coming = Menu.Child("coming", PlayComing, ReverseComing, ReverseSpeedComing);
    /// <summary>
    /// The two spaces between the words are part of the object's name; the four figures below build
    /// on this path, so closing the gap would change theirs too.
    /// </summary>
    public static readonly ScreenPath TimeStart = Menu.Child("Time  Start", PlayStartTime, ReverseStartTime, ReverseSpeedStartTime);
    public static readonly ScreenPath Days = TimeStart.Child("day/day/day");
    public static readonly ScreenPath Hours = TimeStart.Child("hour/hour/hour");
    public static readonly ScreenPath Minutes = TimeStart.Child("minute/minute/minute");
    public static readonly ScreenPath Seconds = TimeStart.Child("second/second/second");

    // The programme's state line.
    public static readonly ScreenPath Middle = Menu.Child("withe middle");
    public static readonly ScreenPath StateText = Middle.Child("state match/Text/state");

    // The leaderboard: ten places in a scrolling list.
    public static readonly ScreenPath Leaderboard = Middle.Child("Panel");
    public static readonly ScreenPath LeaderboardScroll = Leaderboard.Child("Scroll View");
    public static readonly ScreenPath LeaderboardContent = LeaderboardScroll.Child("Viewport/Content");
    public static readonly ScreenPath NoMoreViewers = LeaderboardContent.Child("no more");
    public static readonly ScreenPath[] Place = Numbered(i => $"Panel/Scroll View/Viewport/Content/user ({i})");
    public static readonly ScreenPath[] PlaceName = Numbered(i => $"Panel/Scroll View/Viewport/Content/user ({i})/name");
    public static readonly ScreenPath[] PlaceScore = Numbered(i => $"Panel/Scroll View/Viewport/Content/user ({i})/score");
    public static readonly ScreenPath[] PlaceFlag = Numbered(i => $"Panel/Scroll View/Viewport/Content/user ({i})/country pic/country");
    public static readonly ScreenPath[] PlacePicture = Numbered(i => $"Panel/Scroll View/Viewport/Content/user ({i})/pic/Image");

    // The viewer's own rank card below the list, and its busy dots.
    public static readonly ScreenPath RankCard = Middle.Child("info/desc");
    public static readonly ScreenPath RankCardScore = RankCard.Child("score");
    public static readonly ScreenPath RankCardName = RankCard.Child("name");
    public static readonly ScreenPath RankCardRank = RankCard.Child("rank");
    public static readonly ScreenPath RankCardPicture = RankCard.Child("pic/Image");
    public static readonly ScreenPath RankCardFlag = RankCard.Child("country pic/country");
    /// <summary>
    /// Stands beside the card under info, not inside it, so the dots can run while the card itself
    /// is at opacity 0.
    /// </summary>
    public static readonly ScreenPath RankWait = Middle.Child("info/dot");

    // The user's own card on the home panel.
    public static readonly ScreenPath Profile = Menu.Child("info");
    public static readonly ScreenPath ProfileScore = Profile.Child("score");
    public static readonly ScreenPath ProfileName = Profile.Child("name");
    public static readonly ScreenPath ProfilePicture = Profile.Child("pic/Image");
    public static readonly ScreenPath ProfileCountry = Profile.Child("country");
    public static readonly ScreenPath ProfileFlag = Profile.Child("country pic/country");
    /// <summary>
    /// Switched off for a contestant, who has no score; ProfileRole then carries his number.
    /// </summary>
    public static readonly ScreenPath ProfileScoreLabel = Profile.Child("score label");
    public static readonly ScreenPath ProfileRole = Profile.Child("role");

    // A contestant's part of the panel: his team (team format) or his place in the race (eight contestants).
    public static readonly ScreenPath OwnTeam = Middle.Child("contestant/team");
    public static readonly ScreenPath OwnTeamPicture = OwnTeam.Child("pic m/pic");
    public static readonly ScreenPath OwnTeamFlag = OwnTeam.Child("country pic/country");
    public static readonly ScreenPath OwnTeamCountry = OwnTeam.Child("country");
    /// <summary>
    /// Index m - 1 is member m: entry 0 ends in team/member (1)/pic/pic. Members spells the path in
    /// full, so it does not follow a change to OwnTeam.
    /// </summary>
    public static readonly ScreenPath[] OwnTeamMemberPictures = Members("pic/pic");
    public static readonly ScreenPath[] OwnTeamMemberNames = Members("name");
    public static readonly ScreenPath[] OwnTeamMemberMarks = Members("own");
    public static readonly ScreenPath OwnDuel = Middle.Child("contestant/duel");
    public static readonly ScreenPath OwnDuelMatch = OwnDuel.Child("match");
    /// <summary>
    /// Index 0 is the contestant's team and 1 its opponent, the order OwnDuelFlags and
    /// OwnDuelPoints keep too. Entry 1 is written only when the opponent is known.
    /// </summary>
    public static readonly ScreenPath[] OwnDuelPictures = [OwnDuel.Child("own/pic/pic"), OwnDuel.Child("opponent/pic/pic")];
    public static readonly ScreenPath[] OwnDuelFlags = [OwnDuel.Child("own/country pic/country"), OwnDuel.Child("opponent/country pic/country")];
    /// <summary>
    /// The frames around the opponent's picture and flag; ShowOwnDuel switches both on when the
    /// opponent is known, and OwnDuelCup in their place when not.
    /// </summary>
    public static readonly ScreenPath[] OwnDuelOpponent = [OwnDuel.Child("opponent/pic"), OwnDuel.Child("opponent/country pic")];
    public static readonly ScreenPath OwnDuelCup = OwnDuel.Child("opponent/cup");
    public static readonly ScreenPath OwnDuelOut = OwnDuel.Child("own/out");
    public static readonly ScreenPath OwnDuelVs = OwnDuel.Child("vs");
    /// <summary>
    /// Takes turns with OwnDuelVs: a duel without a winner shows vs, a decided one shows these
    /// points.
    /// </summary>
    public static readonly ScreenPath OwnDuelScores = OwnDuel.Child("scores");
    /// <summary>
    /// The match keeps its points by side, so ShowOwnDuel swaps them when the team is not side 1:
    /// such a team that lost 3 to 5 has its 3 at index 0.
    /// </summary>
    public static readonly ScreenPath[] OwnDuelPoints = [OwnDuelScores.Child("own"), OwnDuelScores.Child("opponent")];
    /// <summary>
    /// Shown in the eight-contestant format, where ShowOwnStanding hides OwnTeam and OwnDuel;
    /// ShowOwnTeam hides this one in turn.
    /// </summary>
    public static readonly ScreenPath OwnStanding = Middle.Child("contestant/race");
    public static readonly ScreenPath OwnStandingPlace = OwnStanding.Child("place/tile/value");
    /// <summary>
    /// Reads 0 before the first match, and RaceStages.NoScore once the stage and place hide the
    /// score.
    /// </summary>
    public static readonly ScreenPath OwnStandingPoints = OwnStanding.Child("points/tile/value");
    public static readonly ScreenPath OwnStandingOut = OwnStanding.Child("place/out");

    /// <summary>Every place the home scene shows the user's own picture.</summary>
    public static readonly ScreenPath[] Avatars = [ProfilePicture, Menu.Child("withe middle/info/desc/pic/Image")];

    // Built before the fields above that use it: a static method, not a static field.
    private static ScreenPath[] Numbered(Func<int, string> relative) =>
        [.. Enumerable.Range(1, Places).Select(i => new ScreenPath($"Canvas/Menu/withe middle/{relative(i)}", SceneNames.MenuOnly))];

    // Member 1 to 4 of the contestant's team, member 1 first.
    private static ScreenPath[] Members(string relative) =>
        [.. Enumerable.Range(1, Protocol.TeamFormat.Members).Select(m => new ScreenPath($"Canvas/Menu/withe middle/contestant/team/member ({m})/{relative}", SceneNames.MenuOnly))];

    // The settings panel and its three switches.
    public static readonly ScreenPath Setting = new("Canvas/setting", SceneNames.MenuOnly, PlaySetting, PlaySettingMain, SettingHidden);
    public static readonly ScreenPath SoundEffectToggle = Setting.Child("option/sound effect/B", PlayButton, ReverseButton);
    public static readonly ScreenPath MusicToggle = Setting.Child("option/muzic/B", PlayButton, ReverseButton);
    public static readonly ScreenPath VibrationToggle = Setting.Child("option/vibration/B", PlayButton, ReverseButton);

    public static readonly ScreenPath About = new("Canvas/about", SceneNames.MenuOnly, PlayAbout, ReverseAbout);

    /// <summary>The home scene's pop-up, which also holds the picture and password change panels.</summary>
    public static readonly ScreenPath PopUp = new("Canvas/pop up", SceneNames.MenuOnly, PlayEditPic, ReverseEditPic, PlayEditPass, ReverseEditPass,
        PlayReqs, ReverseReqs, PlayReq, ReverseReq);

    public static readonly ScreenPath EditPass = PopUp.Child("edit pass");
    public static readonly ScreenPath EditPassCurrent = EditPass.Child("Password");
    public static readonly ScreenPath EditPassNew = EditPass.Child("NewPassword");
    public static readonly ScreenPath EditPassMessage = EditPass.Child("Erroreditpass");

    public static readonly ScreenPath EditPicPanel = PopUp.Child("edit pic");
    public static readonly ScreenPath EditPicSlot = EditPicPanel.Child("avatar/pic");
    public static readonly ScreenPath EditPicMessage = EditPicPanel.Child("Erroreditpic");

    // The participation requests: one person ("reqs") or a group of four ("req").
    public static readonly ScreenPath SingleRequest = PopUp.Child("reqs");
    /// <summary>
    /// Both request panels use the names reqb and Errorreq, so only the parent path tells their
    /// buttons and messages apart.
    /// </summary>
    public static readonly ScreenPath SingleRequestSend = SingleRequest.Child("reqb");
    public static readonly ScreenPath SingleRequestMessage = SingleRequest.Child("Errorreq");
    public static readonly ScreenPath GroupRequest = PopUp.Child("req");
    public static readonly ScreenPath GroupRequestSend = GroupRequest.Child("reqb");
    public static readonly ScreenPath GroupRequestMessage = GroupRequest.Child("Errorreq");
    /// <summary>
    /// One entry for each name in a group request: entry 0 is name (1) under GroupRequest, and the
    /// length follows Protocol.GroupRequest.Count.
    /// </summary>
    public static readonly ScreenPath[] GroupRequestNames =
        [.. Enumerable.Range(1, Protocol.GroupRequest.Count).Select(i => GroupRequest.Child($"name ({i})"))];
}

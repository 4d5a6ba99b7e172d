using Client.Core;
using Toolkit.Content;
using static Client.Match.MatchStates;

namespace Client.Match;

/// <summary>The objects of the duel opening scene ("vs start") that the match code names.</summary>
public static class VsStartScreen
{
    private static readonly IReadOnlyList<string> Scene = [SceneNames.VsStart];

    public static readonly ScreenPath Opening = new("Canvas/vs start", Scene);
    public static readonly ScreenPath Teams = Opening.Child("matchsf", PlayVsStart, ReverseSpeedVsStart);
    public static readonly ScreenPath Middle = Opening.Child("m", PlayM, ReverseSpeedM);
    public static readonly ScreenPath[] TeamPictures = DuelLayout.TeamPictures(Teams);
    public static readonly ScreenPath[] MemberPictures = DuelLayout.MemberPictures(Teams);
    public static readonly ScreenPath Single = Opening.Child("matchs", PlayVsStart, ReverseSpeedVsStart);
    public static readonly ScreenPath CardPicture = Single.Child("1/1/pic/pic1");
    public static readonly ScreenPath CardFlag = Single.Child("1/1/country pic/country1");
    public static readonly ScreenPath CardName = Single.Child("1/1/name");
    public static readonly ScreenPath CardCountry = Single.Child("1/1/country");
    public static readonly ScreenPath Ads = Opening.Child("ads", AdsVideoHidden, AdsVideoShown);
    public static readonly ScreenPath AdsVideo = Ads.Child("video");
}

/// <summary>The objects of the duel results scene ("vs end") that the match code names.</summary>
public static class VsEndScreen
{
    private static readonly IReadOnlyList<string> Scene = [SceneNames.VsEnd];

    // Contestants: both teams with their final scores.
    public static readonly ScreenPath Teams = new("Canvas/vs end f/matchsf", Scene, PlayVsStart);
    public static readonly ScreenPath Middle = new("Canvas/vs end f/m", Scene, PlayM);
    public static readonly ScreenPath[] TeamPictures = DuelLayout.TeamPictures(Teams);
    public static readonly ScreenPath[] MemberPictures = DuelLayout.MemberPictures(Teams);

    /// <summary>The score plates of side 1 and side 2; each plate's text is its "Text".</summary>
    public static readonly ScreenPath[] ScorePlates = [Teams.Child("1/1/score1"), Teams.Child("2/2/score2")];
    public static readonly ScreenPath[] Scores = [.. ScorePlates.Select(p => p.Child("Text"))];

    // A viewer: his own card with his score, then the sponsor video.
    public static readonly ScreenPath Viewer = new("Canvas/vs end", Scene, PlayVsEnd);
    public static readonly ScreenPath CardPicture = Viewer.Child("matchs/1/1/pic/pic1");
    public static readonly ScreenPath CardFlag = Viewer.Child("matchs/1/1/country pic/country1");
    public static readonly ScreenPath CardName = Viewer.Child("matchs/1/1/name");
    public static readonly ScreenPath CardCountry = Viewer.Child("matchs/1/1/country");
    public static readonly ScreenPath CardScore = Viewer.Child("matchs/1/1/score1/Text");
    public static readonly ScreenPath Ads = Viewer.Child("ads", AdsVideoHidden, AdsVideoShown);
    public static readonly ScreenPath AdsVideo = Ads.Child("video");
}

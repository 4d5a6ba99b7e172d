/*
 * Maps the match scene's objects to paths, so that the sequences in Player can set texts,
 * pictures, fills, scales and states without spelling out object names. The paths form trees: a
 * few roots carry the scene list, and the rest are built from a parent with Child. Static
 * initialisers run from top to bottom, so a parent must stand above whatever is derived from it.
 * The arrays count from 0 while the object names count from 1, and arrays derived from one another
 * keep the same index.
 */
using Client.Core;
using Toolkit.Content;
using static Client.Match.MatchStates;

namespace Client.Match;

/// <summary>The objects of the match scene ("ingame") that the match code names, with the states it plays on them.</summary>
public static class InGameScreen
{
    /// <summary>
    /// Must stay above the root paths: a root initialised before it would receive null instead of
    /// the scene list.
    /// </summary>
    private static readonly IReadOnlyList<string> Scene = [SceneNames.InGame];

    // The question panel.
    public static readonly ScreenPath Question = new("Canvas/in game", Scene, PlayInGame, ReversePlayInGame, PlayerSingle, PlayerTeams, ReversePlayerSingle, ReversePlayerTeams);
    public static readonly ScreenPath WhiteBack = Question.Child("white back");
    public static readonly ScreenPath Timer = WhiteBack.Child("timer");
    public static readonly ScreenPath TimerText = Timer.Child("count");
    public static readonly ScreenPath TimerRing = Timer.Child("ring");
    public static readonly ScreenPath RingFlash = Timer.Child("ring anim", RingAnimPlay, RingAnimStop);
    public static readonly ScreenPath QuestionText = Question.Child("ques/Scroll View/Viewport/Content/ques");
    /// <summary>
    /// The object that also holds the scroll view of the question text, so renaming it in the scene
    /// breaks both paths.
    /// </summary>
    public static readonly ScreenPath QuestionSound = Question.Child("ques");
    public static readonly ScreenPath Answers = Question.Child("players");
    /// <summary>
    /// Button k sits at index k - 1: "a (1)" is index 0 and "a (4)" index 3.
    /// </summary>
    public static readonly ScreenPath[] AnswerButtons = [.. Enumerable.Range(1, 4).Select(k => WhiteBack.Child($"a ({k})"))];
    public static readonly ScreenPath[] AnswerTexts = [.. AnswerButtons.Select(a => a.Child("answer"))];

    // The single layout ("player v"): the viewer's or the eight-format contestant's own card.
    public static readonly ScreenPath OwnCard = Answers.Child("p2");
    public static readonly ScreenPath OwnPicture = OwnCard.Child("avatar/pic2");
    public static readonly ScreenPath OwnName = OwnCard.Child("name");
    public static readonly ScreenPath OwnCountry = OwnCard.Child("country");
    public static readonly ScreenPath OwnScore = OwnCard.Child("score count");
    public static readonly ScreenPath OwnScoreBar = OwnCard.Child("score");
    /// <summary>
    /// playInGameEnd scales this to zero and empties the score bar before the results card comes
    /// up, so the next question does not open with the old answer.
    /// </summary>
    public static readonly ScreenPath OwnAnswer = OwnCard.Child("answer");
    public static readonly ScreenPath OwnAnswerMark = OwnAnswer.Child("ans2");

    // The team layout ("player f"): both sides, side 1 first.
    public static readonly ScreenPath[] Sides = [Answers.Child("p (1)"), Answers.Child("p (2)")];
    /// <summary>
    /// Index 0 is side 1 and index 1 side 2. A side is a place on the screen, not a team number:
    /// team 3 can stand on side 1.
    /// </summary>
    public static readonly ScreenPath[] SideTeamPictures = [.. Sides.Select(s => s.Child("avatar/pic"))];
    public static readonly ScreenPath[] SideFlags = [.. Sides.Select(s => s.Child("country pic/country"))];
    public static readonly ScreenPath[] SideTotals = [.. Sides.Select(s => s.Child("score count"))];

    /// <summary>Side 1's members 1 to 4, then side 2's; see <see cref="DuelLayout.Member"/>.</summary>
    public static readonly ScreenPath[] MemberPictures = [.. Sides.SelectMany(s => Enumerable.Range(1, 4).Select(k => s.Child($"avatar ({k})/pic")))];
    /// <summary>
    /// Laid out in the same flat order as the member pictures, at (side - 1) * 4 + member - 1. Side
    /// 2, member 3 gives 4 + 3 - 1 = 6, which is "answer (3)" under "p (2)". Changing the order
    /// here alone would put marks beside the wrong members.
    /// </summary>
    public static readonly ScreenPath[] MemberMarkers = [.. Sides.SelectMany(s => Enumerable.Range(1, 4).Select(k => s.Child($"answer ({k})")))];
    /// <summary>
    /// Built from the markers, so a member's points share the index of that member's marker.
    /// </summary>
    public static readonly ScreenPath[] MemberPoints = [.. MemberMarkers.Select(m => m.Child("score"))];

    // The question loading panel.
    public static readonly ScreenPath Loading = new("Canvas/loading in game", Scene, PlayLoadingInGame, ReverseLoadingInGame);
    public static readonly ScreenPath LoadingTitle = Loading.Child("loading/ques count");
    public static readonly ScreenPath LoadingCategory = Loading.Child("loading/ques type");
    public static readonly ScreenPath LoadingPoints = Loading.Child("loading/ques score");

    // The category panel: eight slots, category k at index k - 1.
    public static readonly ScreenPath SelectType = new("Canvas/select type", Scene, SelectTypeOn, SelectTypeOff, TimeStart, TimeStop);
    public static readonly ScreenPath SelectTypeCount = SelectType.Child("timer/count");
    /// <summary>
    /// The eight names must exist in the scene as "ques type (1)" to "ques type (8)"; titles,
    /// points and counts below follow this array's order.
    /// </summary>
    public static readonly ScreenPath[] Slots = [.. Enumerable.Range(1, 8).Select(k => SelectType.Child($"ques type ({k})"))];
    public static readonly ScreenPath[] SlotTitles = [.. Slots.Select(s => s.Child("title"))];
    public static readonly ScreenPath[] SlotPoints = [.. Slots.Select(s => s.Child("ques score"))];
    public static readonly ScreenPath[] SlotCounts = [.. Slots.Select(s => s.Child("ques count"))];

    // The duel panel of a team contestant between questions.
    public static readonly ScreenPath Duel = new("Canvas/vs", Scene);
    /// <summary>
    /// The states belong to this child and to the middle, not to the panel above them. The panel
    /// itself is shown by scale: StartInGameEnd starts the results only while it is 0, and
    /// playInGameEnd sets it to 1.
    /// </summary>
    public static readonly ScreenPath DuelTeams = Duel.Child("matchsf", PlayVsStart, ReverseSpeedVs);
    public static readonly ScreenPath DuelMiddle = Duel.Child("m", PlayM, ReverseM);
    public static readonly ScreenPath[] DuelTeamPictures = DuelLayout.TeamPictures(DuelTeams);
    /// <summary>
    /// ShowDuelTeams fills these through DuelLayout.Member, so they need that method's order of
    /// four members a side.
    /// </summary>
    public static readonly ScreenPath[] DuelMemberPictures = DuelLayout.MemberPictures(DuelTeams);

    // The question results.
    public static readonly ScreenPath Results = new("Canvas/in game end", Scene, PlayInGameEnd, ReversePlayInGameEnd);
    /// <summary>
    /// One card serves both a viewer and an eight-format contestant; playInGameEnd chooses whose
    /// picture, name and score go on it.
    /// </summary>
    public static readonly ScreenPath ResultsCard = Results.Child("loading/players/p2");
    public static readonly ScreenPath ResultsPicture = ResultsCard.Child("avatar/pic2");
    public static readonly ScreenPath ResultsName = ResultsCard.Child("name");
    public static readonly ScreenPath ResultsScore = ResultsCard.Child("score count");
    public static readonly ScreenPath ResultsScoreBar = ResultsCard.Child("score");
    /// <summary>
    /// Emptied before the card opens, so an earlier rank does not show while the reply to "getrank"
    /// is awaited.
    /// </summary>
    public static readonly ScreenPath ResultsRank = ResultsCard.Child("rank");
    /// <summary>
    /// Switched off together with the label for a contestant, whose card gets no rank.
    /// </summary>
    public static readonly ScreenPath ResultsRankSign = ResultsCard.Child("rank sign");
    public static readonly ScreenPath ResultsRankLabel = ResultsCard.Child("rank label");
    public static readonly ScreenPath ResultsMatch = ResultsCard.Child("n match/n");
    public static readonly ScreenPath ResultsQuestion = ResultsCard.Child("n ques/n");
    /// <summary>
    /// Hangs from the panel, not from the card, and is set only for a viewer.
    /// </summary>
    public static readonly ScreenPath ResultsSponsor = Results.Child("loading/players/m");
}

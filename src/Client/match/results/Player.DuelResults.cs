using System.Collections;
using Client.Match;
using Protocol;
using Toolkit.Sequences;

namespace Client.Core;

// The duel results: "StartVSEnd" takes a viewer, or a contestant whose team played, to the "vs end" scene with the
// final scores (the winner's green, the loser's red); a contestant whose team did not play reads at home that the
// match has ended.
public partial class Player
{
    public const string VsEndTeamsPath = "Canvas/vs end f/matchsf";
    public const string VsEndMiddlePath = "Canvas/vs end f/m";
    public const string VsEndViewerPath = "Canvas/vs end";
    public const string VsEndCardPath = VsEndViewerPath + "/matchs/1/1";
    public const string VsEndAdsPath = VsEndViewerPath + "/ads";
    public const string PlayVsEnd = "play vs end";

    /// <summary>The score text of side 1 or 2 on the contestants' "vs end" layout; its parent is the score's background.</summary>
    public static string VsEndScorePath(int side) => $"{VsEndTeamsPath}/{side}/{side}/score{side}";

    partial void StartVSEnd(EventPayload e)
    {
        var team = userMain ? TeamNumber.Of(StoredUserName) : "";
        if (!UserLogin || isPaused)
            return;
        if (!userMain)
        {
            if (ViewersTakePart(e))
                StartSequence(playVSEnd());
            return;
        }
        if (PlaysInDuel(e, team))
        {
            var (side1, side2, total1, total2) = (e.Int(Members.np1), e.Int(Members.np2), e.Int(Members.sc1), e.Int(Members.sc2));
            ResetDailyCounters();
            checkC = false;
            (p1, p2, sc1, sc2) = (side1, side2, total1, total2);
            StartSequence(playVSEnd());
            return;
        }
        if (ActiveSceneName != MenuScene)
            return;
        SetOpacity(LiveDuelPath, 0);
        SetStateLine(StateLines.MatchEnded(e.Text(Members.nm)));
    }

    public IEnumerator playVSEnd()
    {
        if (ActiveSceneName == IngameScene)
        {
            if (userMain)
            {
                PlayState(DuelPanelTeamsPath, ReverseSpeedVs);
                PlayState(DuelPanelMiddlePath, ReverseM);
            }
            else
            {
                PlayState(ResultsPath, ReversePlayInGameEnd);
            }
            yield return new WaitSeconds(0.5);
        }
        Manager?.Load(VsEndScene);
        yield return new WaitSeconds(0.5);
        if (userMain)
        {
            ShowDuelTeams(VsEndTeamsPath, p1, p2);
            SetText(VsEndScorePath(1) + "/Text", Plain((int)sc1));
            SetText(VsEndScorePath(2) + "/Text", Plain((int)sc2));
            if (sc1 != sc2)
            {
                var winner = sc1 > sc2 ? 1 : 2;
                SetPicture(VsEndScorePath(winner), scoregreen);
                SetPicture(VsEndScorePath(3 - winner), scorered);
            }
            PlayState(VsEndMiddlePath, PlayM);
            PlayState(VsEndTeamsPath, PlayVsStart);
            yield break;
        }
        ShowSingleCard(VsEndCardPath, PlayerPic, PlayerCountryPic, PlayerName, PlayerCountry);
        SetText(VsEndCardPath + "/score1/Text", Score(sc1));
        PlayState(VsEndViewerPath, PlayVsEnd);
        if (AdVideoReady(2))
        {
            foreach (var step in PlayAdVideo(VsEndAdsPath, 2))
                yield return step;
        }
    }
}

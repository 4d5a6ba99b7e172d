using System.Collections;
using Client.Match;
using Protocol;
using Toolkit.Sequences;
using static Client.Match.MatchStates;

namespace Client.Core;

// The duel results: "StartVSEnd" takes a viewer, or a contestant whose team played, to the "vs end" scene with the
// final scores (the winner's green, the loser's red); a contestant whose team did not play reads at home that the
// match has ended.
public partial class Player
{
    private partial void StartVSEnd(EventPayload e)
    {
        var results = e.Read<DuelResults>();
        if (!UserLogin || isPaused)
            return;
        if (!userMain)
        {
            if (results.ve)
                StartSequence(playVSEnd());
            return;
        }
        // Any contestant whose number names a team of the duel, whatever the format.
        if (PlaysInDuel(ContestantTeam(), results.np1, results.np2))
        {
            ResetDailyCounters();
            checkC = false;
            (p1, p2, sc1, sc2) = (results.np1, results.np2, results.sc1, results.sc2);
            StartSequence(playVSEnd());
            return;
        }
        if (ActiveSceneName != SceneNames.Menu)
            return;
        SetOpacity(HomeMatchScreen.LiveDuel, 0);
        SetStateLine(StateLines.MatchEnded(Plain(results.nm)));
    }

    public IEnumerator playVSEnd()
    {
        if (ActiveSceneName == SceneNames.InGame)
        {
            if (userMain)
            {
                PlayState(InGameScreen.DuelTeams, ReverseSpeedVs);
                PlayState(InGameScreen.DuelMiddle, ReverseM);
            }
            else
            {
                PlayState(InGameScreen.Results, ReversePlayInGameEnd);
            }
            // Gives the closing states half a second to show before the load replaces the scene.
            yield return new WaitSeconds(0.5);
        }
        Manager?.Load(SceneNames.VsEnd);
        yield return new WaitSeconds(0.5);
        if (userMain)
        {
            ShowDuelTeams(VsEndScreen.TeamPictures, VsEndScreen.MemberPictures, p1, p2);
            SetText(VsEndScreen.Scores[0], Plain((int)sc1));
            SetText(VsEndScreen.Scores[1], Plain((int)sc2));
            // Equal totals colour neither plate. With 1200 against 900 the winner is index 0, so
            // plate 0 turns green and plate 1 - 0 = 1 red.
            if (sc1 != sc2)
            {
                var winner = sc1 > sc2 ? 0 : 1;
                SetPicture(VsEndScreen.ScorePlates[winner], scoregreen);
                SetPicture(VsEndScreen.ScorePlates[1 - winner], scorered);
            }
            PlayState(VsEndScreen.Middle, PlayM);
            PlayState(VsEndScreen.Teams, PlayVsStart);
            yield break;
        }
        ShowCard(VsEndScreen.CardPicture, VsEndScreen.CardFlag, VsEndScreen.CardName, VsEndScreen.CardCountry, PlayerPic, PlayerCountryPic, PlayerName, PlayerCountry);
        SetText(VsEndScreen.CardScore, Score(sc1));
        PlayState(VsEndScreen.Viewer, PlayVsEnd);
        // The video's steps are yielded one by one, so it plays as part of this sequence, after
        // the card is up.
        if (AdVideoReady(2))
        {
            foreach (var step in PlayAdVideo(VsEndScreen.Ads, VsEndScreen.AdsVideo, 2))
                yield return step;
        }
    }
}

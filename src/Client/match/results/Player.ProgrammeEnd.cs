using System.Collections;
using Client.Home;
using Client.Match;
using Protocol;
using Toolkit.Sequences;

namespace Client.Core;

// The end of a match: "StartEndGame" stores the programme's standings for the home boards and takes the viewers and
// contestants who followed it back to the home screen, or only updates the state line of those already there.
public partial class Player
{
    public static readonly string[] MatchScenes = [SceneNames.InGame, SceneNames.VsStart, SceneNames.VsEnd, SceneNames.Wait];
    public static readonly string[] ReturnScenes = [SceneNames.Menu, SceneNames.VsStart, SceneNames.VsEnd, SceneNames.Wait];

    private partial void StartEndGame(EventPayload e)
    {
        var end = e.Read<ProgrammeEnd>();
        MType = end.t;
        if (LogoutIfSixContestantFormat())
            return;
        LastMatch = end.nm;
        TakeStandings(end);
        if (!UserLogin || isPaused)
            return;
        var scene = ActiveSceneName;
        var nm = Plain(end.nm);
        if (MType == ProgrammeFormat.Six)
        {
            if (MatchScenes.Contains(scene) && end.ve)
                StartSequence(playEndGame());
            else if (scene == SceneNames.Menu)
                SetStateLine(StateLines.AfterMatch(MType, nm, end.nm));
            return;
        }
        var goesHome = Role switch
        {
            MatchRole.Viewer => end.ve && MatchScenes.Contains(scene),
            MatchRole.EightContestant => MatchScenes.Contains(scene),
            _ => PlaysInDuel(ContestantTeam(), end.np1, end.np2) && ReturnScenes.Contains(scene),
        };
        if (goesHome)
            StartSequence(playEndGame());
        else if (scene == SceneNames.Menu)
            SetStateLine(StateLines.AfterMatch(MType, nm, end.nm));
    }

    /// <summary>The programme's records for the home boards, by its format; the six or eight contestants' pictures are fetched again.</summary>
    private void TakeStandings(ProgrammeEnd end)
    {
        if (end.Six is { } six)
        {
            for (var k = 1; k <= SixBoard.Contestants; k++)
            {
                PlayersNameM[k - 1] = six.fn[k - 1];
                PlayersPicAddressM[k - 1] = ContestantPictureUrl("m", k);
                PlayersCountryPicM[k - 1] = flagsprite[six.cf[k - 1]];
                MT[k - 1] = six.mt[k - 1];
                MQ[k - 1] = six.mq[k - 1];
            }
            StartSequence(downloadImgM(SixBoard.Contestants));
        }
        else if (end.Eight is { } eight)
        {
            TakeEightContestants(eight, withCountryNames: userMain, fetchAll: false);
            ShowOwnStandingAtHome();
        }
        else if (end.Teams is { } records)
        {
            records.SP1N.ToArray().CopyTo(SP1N, 0);
            records.SP2N.ToArray().CopyTo(SP2N, 0);
            records.WIN.ToArray().CopyTo(WIN, 0);
            ShowOwnDuelAtHome();
        }
    }

    public IEnumerator playEndGame()
    {
        if (ActiveSceneName != SceneNames.Menu)
        {
            Manager?.Load(SceneNames.Menu);
            yield return new WaitSeconds(0.5);
            PlayState(MenuScreen.Menu, MenuScreen.PlayMenu);
            PlayState(MenuScreen.TopBar, MenuScreen.PlayItemMenu);
        }
        // The home screen comes up with its authored line, "waiting for the programme"; what comes next is known
        // now, not only when the reply to <see cref="ToServer.checkstate"/> arrives.
        if (ActiveSceneName == SceneNames.Menu)
            SetStateLine(StateLines.AfterMatch(MType, Plain(LastMatch), LastMatch));
        if (!userMain)
        {
            StartNamedSequence(nameof(playadsHome));
            FillProfilePanel();
            SendCredentials(ToServer.S_TF);
            yield return new WaitSeconds(2);
            Send(ToServer.S_GTop10);
            Send(ToServer.checkstate);
            yield break;
        }
        ResetDailyCounters();
        checkC = false;
        FillProfilePanel();
        SendCredentials(ToServer.TimePlayer);
        Send(ToServer.checkstate);
    }
}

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
        var end = EightFormatEndWithoutCountries(e) ?? e.Read<ProgrammeEnd>();
        MType = end.t;
        if (LogoutIfSixContestantFormat())
            return;
        LastMatch = end.nm;
        TakeStandings(end);
        if (!UserLogin || isPaused)
            return;
        var scene = ActiveSceneName;
        var nm = Plain(end.nm);
        if (MType == "M")
        {
            if (MatchScenes.Contains(scene) && end.ve)
                StartSequence(playEndGame());
            else if (scene == SceneNames.Menu)
                SetStateLine(StateLines.AfterMatch(MType, nm, end.nm));
            return;
        }
        var team = OwnTeamNumber();
        var goesHome =
            (!userMain && end.ve && MatchScenes.Contains(scene))
            || (EightContestant && MatchScenes.Contains(scene))
            || (TeamContestant && (team == Plain(end.np1) || team == Plain(end.np2)) && ReturnScenes.Contains(scene));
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

    /// <summary>
    /// An eight-contestant end need not carry the countries ("cf" k): the contestants' flags are those of the login
    /// then. Null when the payload is any other (it is then read whole, so a faulty one stops the handler as usual).
    /// </summary>
    private static ProgrammeEnd? EightFormatEndWithoutCountries(EventPayload e) => e.Optional(json =>
    {
        if (PayloadRule.Text(json, Members.t) != ProgrammeFormat.Eight
            || Enumerable.Range(1, EightBoard.Contestants).Any(k => PayloadRule.Text(json, NumberedMembers.cf(k)) is not null))
            return null;
        var r = new PayloadReader(json);
        var board = new EightBoard(r.Texts(NumberedMembers.fn, EightBoard.Contestants), [],
            r.Texts(NumberedMembers.sp, EightBoard.Contestants), r.Ints(NumberedMembers.mr, EightBoard.Contestants), r.Int(Members.nmt));
        var end = new ProgrammeEnd(ProgrammeFormat.Eight, r.Int(Members.nm), r.Flag(Members.ve), r.Int(Members.np1), r.Int(Members.np2), null, board, null);
        var read = r.Result(end);
        return read.Ok ? read.Value : throw new PayloadException(e.EventName, read.Problem);
    });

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
        // now, not only when the reply to "checkstate" arrives.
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

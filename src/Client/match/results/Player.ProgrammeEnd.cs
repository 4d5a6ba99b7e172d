using System.Collections;
using Client.Match;
using Protocol;
using Toolkit.Sequences;

namespace Client.Core;

// The end of a match: "StartEndGame" stores the programme's standings for the home boards and takes the viewers and
// contestants who followed it back to the home screen, or only updates the state line of those already there.
public partial class Player
{
    public static readonly string[] MatchScenes = [IngameScene, VsStartScene, VsEndScene, WaitScene];
    public static readonly string[] ReturnScenes = [MenuScene, VsStartScene, VsEndScene, WaitScene];

    partial void StartEndGame(EventPayload e)
    {
        MType = e.Text(Members.t);
        if (LogoutIfSixContestantFormat())
            return;
        var match = e.Int(Members.nm);
        var standings = ProgrammeStandings.Read(e, MType, flagsprite);
        LastMatch = match;
        standings.Apply(this);
        if (!UserLogin || isPaused)
            return;
        var scene = ActiveSceneName;
        if (MType == "M")
        {
            if (MatchScenes.Contains(scene) && ViewersTakePart(e))
                StartSequence(playEndGame());
            else if (scene == MenuScene)
                SetStateLine(StateLines.AfterMatch(MType, e.Text(Members.nm), match));
            return;
        }
        var goesHome =
            (!userMain && ViewersTakePart(e) && MatchScenes.Contains(scene))
            || (EightContestant && MatchScenes.Contains(scene))
            || (TeamContestant && PlaysInDuel(e, OwnTeamNumber()) && ReturnScenes.Contains(scene));
        if (goesHome)
            StartSequence(playEndGame());
        else if (scene == MenuScene)
            SetStateLine(StateLines.AfterMatch(MType, e.Text(Members.nm), match));
    }

    public IEnumerator playEndGame()
    {
        if (ActiveSceneName != MenuScene)
        {
            Manager?.Load(MenuScene);
            yield return new WaitSeconds(0.5);
            PlayState(MenuPath, PlayMenu);
            PlayState(MenuTopBarPath, PlayItemMenu);
        }
        if (!userMain)
        {
            StartNamedSequence("playadsHome");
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

    /// <summary>The standings a programme end carries, read whole before any list changes.</summary>
    private abstract class ProgrammeStandings
    {
        public static ProgrammeStandings Read(EventPayload e, string format, IReadOnlyList<Toolkit.Sprite?> flags) => format switch
        {
            "M" => SixStandings.Read(e, flags),
            "T" => EightStandings.Read(e),
            _ => TeamStandings.Read(e),
        };

        public abstract void Apply(Player player);

        protected static string[] Texts(EventPayload e, Func<int, string> member, int count) =>
            [.. Enumerable.Range(1, count).Select(k => e.Text(member(k)))];

        protected static int[] Ints(EventPayload e, Func<int, string> member, int count) =>
            [.. Enumerable.Range(1, count).Select(k => e.Int(member(k)))];
    }

    private sealed class TeamStandings : ProgrammeStandings
    {
        private int[] _sp1n = [], _sp2n = [], _win = [];

        public static TeamStandings Read(EventPayload e) => new()
        {
            _sp1n = Ints(e, NumberedMembers.SP1N, 3),
            _sp2n = Ints(e, NumberedMembers.SP2N, 3),
            _win = Ints(e, NumberedMembers.WIN, 3),
        };

        public override void Apply(Player player)
        {
            _sp1n.CopyTo(player.SP1N, 0);
            _sp2n.CopyTo(player.SP2N, 0);
            _win.CopyTo(player.WIN, 0);
        }
    }

    private sealed class EightStandings : ProgrammeStandings
    {
        private string[] _names = [], _points = [];
        private int[] _standings = [];
        private int _stage;

        public static EightStandings Read(EventPayload e) => new()
        {
            _names = Texts(e, NumberedMembers.fn, 8),
            _points = Texts(e, NumberedMembers.sp, 8),
            _standings = Ints(e, NumberedMembers.mr, 8),
            _stage = e.Int(Members.nmt),
        };

        public override void Apply(Player player)
        {
            _names.CopyTo(player.PlayersNameM, 0);
            _points.CopyTo(player.SP, 0);
            _standings.CopyTo(player.MR, 0);
            player.nmT = _stage;
        }
    }

    private sealed class SixStandings : ProgrammeStandings
    {
        private string[] _names = [], _mt = [], _mq = [];
        private int[] _countries = [];
        private IReadOnlyList<Toolkit.Sprite?> _flags = [];

        public static SixStandings Read(EventPayload e, IReadOnlyList<Toolkit.Sprite?> flags) => new()
        {
            _names = Texts(e, NumberedMembers.fn, 6),
            _countries = [.. Enumerable.Range(1, 6).Select(k => CountryIndex(e, NumberedMembers.cf(k)))],
            _mt = Texts(e, NumberedMembers.mt, 6),
            _mq = Texts(e, NumberedMembers.mq, 6),
            _flags = flags,
        };

        public override void Apply(Player player)
        {
            for (var k = 1; k <= 6; k++)
            {
                player.PlayersNameM[k - 1] = _names[k - 1];
                player.PlayersPicAddressM[k - 1] = player.ContestantPictureUrl("m", k);
                player.PlayersCountryPicM[k - 1] = _flags[_countries[k - 1]];
                player.MT[k - 1] = _mt[k - 1];
                player.MQ[k - 1] = _mq[k - 1];
            }
            player.StartSequence(player.downloadImgM(6));
        }
    }
}

using Protocol;

namespace Client.Core;

// The contestants of the current programme as a login reply lists them. Each form is read whole before any list
// changes, so a reply with a missing member leaves every list as it was.
public partial class Player
{
    private abstract class ContestantLists
    {
        /// <summary>The board the reply carries; its reading already checked every member of it.</summary>
        public static ContestantLists Of(LoginOutcome reply, bool contestant) => reply switch
        {
            { Six: { } six } => new SixContestants(six),
            { Eight: { } eight } => new EightContestants(eight, withCountryNames: contestant),
            { Teams: { } teams } => new SixteenContestants(teams, contestant ? reply.nm : null),
            _ => throw new ArgumentException("a login reply without a board", nameof(reply)),
        };

        public abstract void Apply(Player player);
    }

    /// <summary>Four teams of four: the sixteen-contestant board and the three duels' sides and winners.</summary>
    private sealed class SixteenContestants(TeamBoard board, int? lastMatch) : ContestantLists
    {
        private static readonly string[] Teams = ["a", "b", "c", "d"];

        public override void Apply(Player player)
        {
            board.fn.ToArray().CopyTo(player.PlayersName, 0);
            for (var team = 0; team < Teams.Length; team++)
            {
                for (var j = 1; j <= 4; j++)
                    player.PlayersPicAddress[team * 4 + j - 1] = player.ContestantPictureUrl(Teams[team], j);
                player.PlayersPicAddressMain[team] = player.ContestantPictureUrl(Teams[team], 0);
                player.PlayersCountry[team] = player.flag[board.cf[team]];
                player.PlayersCountryPic[team] = player.flagsprite[board.cf[team]];
            }
            if (lastMatch is { } match)
                player.LastMatch = match;
            board.Records.SP1N.ToArray().CopyTo(player.SP1N, 0);
            board.Records.SP2N.ToArray().CopyTo(player.SP2N, 0);
            board.Records.WIN.ToArray().CopyTo(player.WIN, 0);
            foreach (var download in new[] { player.downloadImg1(), player.downloadImg2(), player.downloadImg3(), player.downloadImg4(), player.downloadImgm() })
                player.StartSequence(download);
        }
    }

    /// <summary>Six contestants, each with a text pair of their own ("mt", "mq").</summary>
    private sealed class SixContestants(SixBoard board) : ContestantLists
    {
        public override void Apply(Player player)
        {
            for (var k = 1; k <= SixBoard.Contestants; k++)
            {
                player.PlayersNameM[k - 1] = board.fn[k - 1];
                player.PlayersPicAddressM[k - 1] = player.ContestantPictureUrl("m", k);
                player.PlayersCountryPicM[k - 1] = player.flagsprite[board.cf[k - 1]];
                player.MT[k - 1] = board.mt[k - 1];
                player.MQ[k - 1] = board.mq[k - 1];
            }
            player.StartSequence(player.downloadImgM(SixBoard.Contestants));
        }
    }

    /// <summary>Eight contestants with their standing (<see cref="Members.sp"/>, <see cref="Members.mr"/>) and the match number <see cref="Members.nmt"/>.</summary>
    private sealed class EightContestants(EightBoard board, bool withCountryNames) : ContestantLists
    {
        public override void Apply(Player player) => player.TakeEightContestants(board, withCountryNames, fetchAll: true);
    }

    /// <summary>
    /// The eight contestants' names, flags, standing and picture addresses. The end of each match brings them too,
    /// so a client that logged in before an eight-contestant programme was on shows its boards whole from the first
    /// match's end on; a board without countries keeps the flags it has.
    /// </summary>
    /// <param name="fetchAll">A login fetches every picture again; a match's end only those it does not hold yet
    /// (a new address, or one that failed), so the boards never flash the fallback picture.</param>
    private void TakeEightContestants(EightBoard board, bool withCountryNames, bool fetchAll)
    {
        for (var k = 1; k <= EightBoard.Contestants; k++)
        {
            PlayersNameM[k - 1] = board.fn[k - 1];
            PlayersPicAddressM[k - 1] = ContestantPictureUrl("t", k);
            if (board.cf.Count == EightBoard.Contestants)
            {
                PlayersCountryPicM[k - 1] = flagsprite[board.cf[k - 1]];
                if (withCountryNames)
                    PlayersCountryM[k - 1] = flag[board.cf[k - 1]];
            }
            SP[k - 1] = board.sp[k - 1];
            MR[k - 1] = board.mr[k - 1];
        }
        nmT = board.nmt;
        StartSequence(fetchAll ? downloadImgM(EightBoard.Contestants) : DownloadMissingM(EightBoard.Contestants));
    }

    private string ContestantPictureUrl(string folder, int number) =>
        new Uri(_platform.Settings.PicturesUrl, $"PROFILE/{folder}/{number}.png").ToString();
}

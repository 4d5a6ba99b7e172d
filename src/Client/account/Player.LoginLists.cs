using System.Collections;
using System.Reflection;

namespace Client.Core;

// The contestants of the current programme as a login reply lists them. Each form is read whole before any list
// changes, so a reply with a missing member leaves every list as it was.
public partial class Player
{
    private abstract class ContestantLists
    {
        public static ContestantLists Read(EventPayload e, string format, bool contestant) => format switch
        {
            "M" when !contestant => SixContestants.Read(e),
            "T" => EightContestants.Read(e, withCountryNames: contestant),
            _ => SixteenContestants.Read(e, withLastMatch: contestant),
        };

        public abstract void Apply(Player player);

        protected static string[] Texts(EventPayload e, string prefix, int count) =>
            [.. Enumerable.Range(1, count).Select(k => e.Text(prefix + k))];

        protected static int[] Ints(EventPayload e, string prefix, int count) =>
            [.. Enumerable.Range(1, count).Select(k => e.Int(prefix + k))];

        protected static int[] Countries(EventPayload e, int count) =>
            [.. Enumerable.Range(1, count).Select(k => CountryIndex(e, "cf" + k))];
    }

    /// <summary>Four teams of four: the sixteen-contestant board and the three duels' sides and winners.</summary>
    private sealed class SixteenContestants : ContestantLists
    {
        private static readonly string[] Teams = ["a", "b", "c", "d"];

        private string[] _names = [];
        private int[] _countries = [], _sp1n = [], _sp2n = [], _win = [];
        private int? _lastMatch;

        public static SixteenContestants Read(EventPayload e, bool withLastMatch) => new()
        {
            _names = Texts(e, "fn", 16),
            _countries = Countries(e, 4),
            _lastMatch = withLastMatch ? e.Int("nm") : null,
            _sp1n = Ints(e, "SP1N", 3),
            _sp2n = Ints(e, "SP2N", 3),
            _win = Ints(e, "WIN", 3),
        };

        public override void Apply(Player player)
        {
            _names.CopyTo(player.PlayersName, 0);
            for (var team = 0; team < Teams.Length; team++)
            {
                for (var j = 1; j <= 4; j++)
                    player.PlayersPicAddress[team * 4 + j - 1] = player.ContestantPictureUrl(Teams[team], j);
                player.PlayersPicAddressMain[team] = player.ContestantPictureUrl(Teams[team], 0);
                player.PlayersCountry[team] = player.flag[_countries[team]];
                player.PlayersCountryPic[team] = player.flagsprite[_countries[team]];
            }
            if (_lastMatch is { } lastMatch)
                player.LastMatch = lastMatch;
            _sp1n.CopyTo(player.SP1N, 0);
            _sp2n.CopyTo(player.SP2N, 0);
            _win.CopyTo(player.WIN, 0);
            foreach (var download in new[] { "downloadImg1", "downloadImg2", "downloadImg3", "downloadImg4", "downloadImgm" })
                player.StartNamedSequence(download);
        }
    }

    /// <summary>Six contestants, each with a text pair of their own ("mt", "mq").</summary>
    private sealed class SixContestants : ContestantLists
    {
        private string[] _names = [], _mt = [], _mq = [];
        private int[] _countries = [];

        public static SixContestants Read(EventPayload e) => new()
        {
            _names = Texts(e, "fn", 6),
            _countries = Countries(e, 6),
            _mt = Texts(e, "mt", 6),
            _mq = Texts(e, "mq", 6),
        };

        public override void Apply(Player player)
        {
            for (var k = 1; k <= 6; k++)
            {
                player.PlayersNameM[k - 1] = _names[k - 1];
                player.PlayersPicAddressM[k - 1] = player.ContestantPictureUrl("m", k);
                player.PlayersCountryPicM[k - 1] = player.flagsprite[_countries[k - 1]];
                player.MT[k - 1] = _mt[k - 1];
                player.MQ[k - 1] = _mq[k - 1];
            }
            player.StartNamedSequence("downloadImgM", 6);
        }
    }

    /// <summary>Eight contestants with their standing ("sp", "mr") and the match number "nmt".</summary>
    private sealed class EightContestants : ContestantLists
    {
        private string[] _names = [], _sp = [];
        private int[] _countries = [], _mr = [];
        private bool _withCountryNames;
        private int _nmt;

        public static EightContestants Read(EventPayload e, bool withCountryNames) => new()
        {
            _names = Texts(e, "fn", 8),
            _countries = Countries(e, 8),
            _sp = Texts(e, "sp", 8),
            _mr = Ints(e, "mr", 8),
            _nmt = e.Int("nmt"),
            _withCountryNames = withCountryNames,
        };

        public override void Apply(Player player)
        {
            for (var k = 1; k <= 8; k++)
            {
                player.PlayersNameM[k - 1] = _names[k - 1];
                player.PlayersPicAddressM[k - 1] = player.ContestantPictureUrl("t", k);
                player.PlayersCountryPicM[k - 1] = player.flagsprite[_countries[k - 1]];
                if (_withCountryNames)
                    player.PlayersCountryM[k - 1] = player.flag[_countries[k - 1]];
                player.SP[k - 1] = _sp[k - 1];
                player.MR[k - 1] = _mr[k - 1];
            }
            player.nmT = _nmt;
            player.StartNamedSequence("downloadImgM", 8);
        }
    }

    private string ContestantPictureUrl(string folder, int number) =>
        new Uri(_platform.Settings.PicturesUrl, $"PROFILE/{folder}/{number}.png").ToString();

    /// <summary>A country index from a payload; one outside the country table is as unreadable as a missing member.</summary>
    private static int CountryIndex(EventPayload e, string member)
    {
        var index = e.Int(member);
        return index >= 0 && index < CountryTable.Names.Count ? index : throw new PayloadException(e.EventName, member, "not a country");
    }

    // The contestant picture downloads take the number of pictures; like the other named sequences they may not exist yet.
    private void StartNamedSequence(string name, int count)
    {
        var method = typeof(Player).GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)]);
        if (method is null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            _log.Write($"{name}: not available yet");
            return;
        }
        StartSequence((IEnumerator)method.Invoke(this, [count])!);
    }
}

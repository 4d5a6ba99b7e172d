namespace Protocol;

/// <summary>
/// The payload member names, spelled as they go over the wire. A member that comes in a numbered series ("fn1" to
/// "fn16", "Eq11" to "Eq38") is named by <see cref="NumberedMembers"/>.
/// </summary>
public static class Members
{
    // Credentials and the reply state most answers carry.
    public const string user = "user";
    public const string pass = "pass";
    public const string state = "state";

    // Registration, password change and recovery.
    public const string real = "real";
    public const string country = "country";
    public const string tell = "tell";
    public const string email = "email";
    public const string privacy = "privacy";
    public const string newpass = "newpass";
    public const string c = "c";
    public const string p = "p";
    public const string u = "u";
    public const string s = "s";

    // The login reply's own members; the board members are numbered.
    public const string score = "score";
    public const string picname = "picname";
    public const string nmt = "nmt";

    // Schedule, programme state, rank and participation requests.
    public const string PlayersEnable = "PlayersEnable";
    public const string ViewersEnable = "ViewersEnable";
    public const string time = "time";
    public const string r = "r";

    // Members that most phase events carry.
    public const string t = "t";
    public const string ve = "ve";
    public const string nm = "nm";
    public const string np1 = "np1";
    public const string np2 = "np2";
    public const string sc1 = "sc1";
    public const string sc2 = "sc2";
    public const string tl = "tl";
    public const string nqm = "nqm";
    public const string sq = "sq";
    public const string sp = "sp";
    public const string mr = "mr";

    // Category choice, question loading and the question.
    public const string cqs = "cqs";
    public const string sqs = "sqs";
    public const string nqg = "nqg";
    public const string n = "n";
    public const string q = "q";
    public const string a1 = "a1";
    public const string a2 = "a2";
    public const string a3 = "a3";
    public const string a4 = "a4";
    public const string aq = "aq";
    public const string ss1 = "ss1";
    public const string ss2 = "ss2";

    // Answers.
    public const string a = "a";
    public const string rc = "rc";
    public const string oc = "oc";
    public const string np = "np";
    public const string win1 = "win1";
    public const string win2 = "win2";

    // Version check and the sponsor manifest.
    public const string AdsV = "AdsV";
    public const string VU = "VU";
    public const string VUAd = "VUAd";
    public const string Home = "Home";
    public const string Vss = "Vss";
    public const string Vse = "Vse";
}

/// <summary>Members that come in numbered series: the series name followed by the number, with no separator.</summary>
public static class NumberedMembers
{
    /// <summary>Contestant k's name (login reply, programme end): 1..16 in the team format, 1..8 or 1..6 otherwise.</summary>
    public static string fn(int k) => Numbered("fn", k);

    /// <summary>Country index of team k (1..4) in the team format, of contestant k in the other formats.</summary>
    public static string cf(int k) => Numbered("cf", k);

    /// <summary>Eight-contestant format: contestant k's points.</summary>
    public static string sp(int k) => Numbered("sp", k);

    /// <summary>Eight-contestant format: the contestant number at standings position k.</summary>
    public static string mr(int k) => Numbered("mr", k);

    /// <summary>Six-contestant format: the two values the board shows for contestant k.</summary>
    public static string mt(int k) => Numbered("mt", k);

    public static string mq(int k) => Numbered("mq", k);

    /// <summary>Team format, match i (1..3): side 1's points, side 2's points, the winner mark.</summary>
    public static string SP1N(int i) => Numbered("SP1N", i);

    public static string SP2N(int i) => Numbered("SP2N", i);

    public static string WIN(int i) => Numbered("WIN", i);

    /// <summary>Leaderboard place i (1..10): name, score, country index and picture name.</summary>
    public static string name(int i) => Numbered("name", i);

    public static string score(int i) => Numbered("score", i);

    public static string country(int i) => Numbered("country", i);

    public static string picname(int i) => Numbered("picname", i);

    /// <summary>The reveal: the answer of member k (1..4) of side 1 or 2, "ans11" to "ans24".</summary>
    public static string ans(int side, int k) => "ans" + Digit(side) + Digit(k);

    /// <summary>Sponsor picture of question q (1..8) of match m (1..3), "Eq11" to "Eq38".</summary>
    public static string Eq(int m, int q) => "Eq" + Digit(m) + Digit(q);

    private static string Numbered(string series, int k)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(k);
        return series + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string Digit(int d)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(d);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(d, 9);
        return d.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

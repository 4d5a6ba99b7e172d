using System.Text.Json.Nodes;

namespace Protocol;

// The programme's contestants and records, which the login reply and the programme end carry so that the home
// screen's boards can show them. Numbers go as decimal texts.

/// <summary>Team format, per duel i (1..3): side 1's points ("SP1N" i), side 2's ("SP2N" i), the winner mark ("WIN" i, 0 while open).</summary>
public sealed record MatchRecords(IReadOnlyList<int> SP1N, IReadOnlyList<int> SP2N, IReadOnlyList<int> WIN)
{
    public const int Matches = 3;

    public void WriteTo(JsonObject json)
    {
        for (var i = 1; i <= Matches; i++)
        {
            json[NumberedMembers.SP1N(i)] = Wire.Num(SP1N[i - 1]);
            json[NumberedMembers.SP2N(i)] = Wire.Num(SP2N[i - 1]);
            json[NumberedMembers.WIN(i)] = Wire.Num(WIN[i - 1]);
        }
    }

    public static MatchRecords Read(PayloadReader r) =>
        new(r.Ints(NumberedMembers.SP1N, Matches), r.Ints(NumberedMembers.SP2N, Matches), r.Ints(NumberedMembers.WIN, Matches));
}

/// <summary>Team format: the sixteen contestants' names ("fn" 1..16, team k holds 4k−3 to 4k) and the four teams' countries ("cf" 1..4).</summary>
public sealed record TeamBoard(IReadOnlyList<string> fn, IReadOnlyList<int> cf, MatchRecords Records)
{
    public const int Contestants = 16;
    public const int Teams = 4;

    public void WriteTo(JsonObject json)
    {
        for (var k = 1; k <= Contestants; k++)
            json[NumberedMembers.fn(k)] = fn[k - 1];
        for (var j = 1; j <= Teams; j++)
            json[NumberedMembers.cf(j)] = Wire.Num(cf[j - 1]);
        Records.WriteTo(json);
    }

    public static TeamBoard Read(PayloadReader r) =>
        new(r.Texts(NumberedMembers.fn, Contestants), r.Countries(NumberedMembers.cf, Teams), MatchRecords.Read(r));
}

/// <summary>Eight-contestant format: names, countries and points ("sp" k, shown as sent) in contestant order, the
/// contestant number at each standings position ("mr" k) and the race stage ("nmt").</summary>
public sealed record EightBoard(IReadOnlyList<string> fn, IReadOnlyList<int> cf, IReadOnlyList<string> sp, IReadOnlyList<int> mr, int nmt)
{
    public const int Contestants = EightStandings.Contestants;

    public void WriteTo(JsonObject json)
    {
        for (var k = 1; k <= Contestants; k++)
        {
            json[NumberedMembers.fn(k)] = fn[k - 1];
            if (cf.Count > 0)
                json[NumberedMembers.cf(k)] = Wire.Num(cf[k - 1]);
            json[NumberedMembers.sp(k)] = sp[k - 1];
            json[NumberedMembers.mr(k)] = Wire.Num(mr[k - 1]);
        }
        json[Members.nmt] = Wire.Num(nmt);
    }

    /// <summary>The board; the countries are all there or none (an end of the programme need not carry them: the
    /// contestants' flags are then those of the login), which reads as an empty <see cref="cf"/>.</summary>
    public static EightBoard Read(PayloadReader r) =>
        new(r.Texts(NumberedMembers.fn, Contestants), HasCountries(r) ? r.Countries(NumberedMembers.cf, Contestants) : [],
            r.Texts(NumberedMembers.sp, Contestants), r.Ints(NumberedMembers.mr, Contestants), r.Int(Members.nmt));

    private static bool HasCountries(PayloadReader r) =>
        Enumerable.Range(1, Contestants).Any(k => r.OptionalText(NumberedMembers.cf(k)) is not null);
}

/// <summary>Six-contestant format: names, countries and the two values the board shows per contestant ("mt" k, "mq" k).</summary>
public sealed record SixBoard(IReadOnlyList<string> fn, IReadOnlyList<int> cf, IReadOnlyList<string> mt, IReadOnlyList<string> mq)
{
    public const int Contestants = SixResults.Contestants;

    public void WriteTo(JsonObject json)
    {
        for (var k = 1; k <= Contestants; k++)
        {
            json[NumberedMembers.fn(k)] = fn[k - 1];
            json[NumberedMembers.cf(k)] = Wire.Num(cf[k - 1]);
            json[NumberedMembers.mt(k)] = mt[k - 1];
            json[NumberedMembers.mq(k)] = mq[k - 1];
        }
    }

    public static SixBoard Read(PayloadReader r) =>
        new(r.Texts(NumberedMembers.fn, Contestants), r.Countries(NumberedMembers.cf, Contestants),
            r.Texts(NumberedMembers.mt, Contestants), r.Texts(NumberedMembers.mq, Contestants));
}

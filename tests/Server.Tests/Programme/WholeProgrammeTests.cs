/*
 * Checks three finished simulations, one for each format, without changing them. Programmes plays
 * each one lazily the first time it is asked for and shares it among the test cases, so a case
 * must not alter a simulation or its clients. One test rebuilds the full sequence of events a
 * client should have seen and compares it with what was recorded. The other compares the member
 * names of the payloads with a fixed list.
 */
using Server.Programme;
using Server.Tests.Programme.Support;

namespace Server.Tests.Programme;

/// <summary>A whole programme of each format in simulated time: the order of events each kind of client receives,
/// and every payload's members.</summary>
public sealed class WholeProgrammeTests
{
    /// <summary>
    /// Any other format name falls through to the six-contestant programme, so a new format needs
    /// its own arm here.
    /// </summary>
    private static Simulation Of(string format) => format switch
    {
        ProgrammeFile.Team => Programmes.Team,
        ProgrammeFile.Eight => Programmes.Eight,
        _ => Programmes.Six,
    };

    /// <summary>
    /// The matches follow from the results that the bots' answers fix. Teams 1 and 3 win and meet
    /// in match 3, so contestant 11 plays matches 2 and 3 while 16 stops after 2. Among the eight,
    /// contestant 3 ranks first and plays all three, 4 ranks fifth and plays two, and 6 ranks last
    /// and plays one.
    /// </summary>
    public static TheoryData<string, string, string> Orders => new()
    {
        // format, client, the matches it plays in ("-" for a viewer, who plays in all)
        { ProgrammeFile.Team, "sara", "-" },
        { ProgrammeFile.Team, "1", "1 3" },
        { ProgrammeFile.Team, "6", "1" },
        { ProgrammeFile.Team, "11", "2 3" },
        { ProgrammeFile.Team, "16", "2" },
        { ProgrammeFile.Eight, "sara", "-" },
        { ProgrammeFile.Eight, "3", "1 2 3" },
        { ProgrammeFile.Eight, "4", "1 2" },
        { ProgrammeFile.Eight, "6", "1" },
        { ProgrammeFile.Six, "sara", "-" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Each_client_gets_the_phases_in_order_with_its_acknowledgements(string format, string user, string plays)
    {
        var sim = Of(format);
        var client = sim.Client(user);
        // These counts must match what the simulations play, which is the default number of
        // questions for each format.
        var matches = format == ProgrammeFile.Six ? 6 : 3;
        var questions = format == ProgrammeFile.Six ? 4 : 8;
        var ack = client.IsContestant ? "SndAnswer" : "gav";
        // "1 3" becomes the set of 1 and 3, while "-" becomes every match.
        var playing = plays == "-" ? Enumerable.Range(1, matches).ToHashSet() : plays.Split(' ').Select(int.Parse).ToHashSet();

        // The sequence begins with two CTF events and ends with one. For a viewer of the team
        // format it has 156 entries: 3 for CTF and 51 for each of the three matches, made up of 8
        // questions of 6 events and 3 events around them. Contestant 6, who plays in one match,
        // has 16 fewer.
        var expected = new List<string> { "CTF", "CTF" };
        for (var m = 1; m <= matches; m++)
        {
            expected.Add("StartVSStart");
            for (var q = 1; q <= questions; q++)
            {
                // A client that sits a match out still sees all its phases; the acknowledgement
                // between StartInGame and CheckAnswer is what it lacks.
                expected.AddRange(["quesp", "StartLoadingStart", "StartInGame"]);
                if (playing.Contains(m))
                    expected.Add(ack);
                expected.AddRange(["CheckAnswer", "StartInGameEnd"]);
            }
            expected.AddRange(["StartVSEnd", "StartEndGame"]);
        }
        expected.Add("CTF");

        // A team-format contestant sees every member of both sides answer: one run of "SndAnswer" per question.
        var actual = client.Events.Where((e, i) => e != "SndAnswer" || i == 0 || client.Got[i - 1].Event != "SndAnswer").ToList();
        // Compares whole lists, so an extra, missing or misplaced event fails the test.
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The member names may be listed in any order. A number after the event name limits the row to
    /// that match: SndAnswer carries win1 and win2 in match 3 but not in match 1.
    /// </summary>
    public static TheoryData<string, string, string> Members => new()
    {
        { ProgrammeFile.Team, "StartVSStart", "t ve nm np1 np2" },
        { ProgrammeFile.Team, "quesp", "cqs sqs ve nm np1 np2" },
        { ProgrammeFile.Team, "StartLoadingStart", "t ve nm np1 np2 nqm nqg sq sc1 sc2" },
        { ProgrammeFile.Team, "StartInGame", "t ve nm np1 np2 n q a1 a2 a3 a4 aq sq nqm ss1 ss2 sc1 sc2" },
        { ProgrammeFile.Team, "CheckAnswer", "ve np1 np2 nqm ans11 ans12 ans13 ans14 ans21 ans22 ans23 ans24" },
        { ProgrammeFile.Team, "StartInGameEnd", "t ve nm np1 np2 nqm sc1 sc2" },
        { ProgrammeFile.Team, "StartVSEnd", "ve np1 np2 sc1 sc2 nm" },
        { ProgrammeFile.Team, "StartEndGame", "t ve nm np1 np2 SP1N1 SP2N1 WIN1 SP1N2 SP2N2 WIN2 SP1N3 SP2N3 WIN3" },
        { ProgrammeFile.Team, "SndAnswer 1", "nm p np a" },
        { ProgrammeFile.Team, "SndAnswer 3", "nm p np a win1 win2" },
        { ProgrammeFile.Team, "CTF", "state PlayersEnable ViewersEnable time" },
        { ProgrammeFile.Eight, "StartVSStart", "t ve nm np1 np2 sp mr" },
        { ProgrammeFile.Eight, "quesp", "cqs sqs ve nm np1 np2 sp mr" },
        { ProgrammeFile.Eight, "StartLoadingStart", "t ve nm np1 np2 sp mr nqm nqg sq sc1 sc2" },
        { ProgrammeFile.Eight, "StartInGame", "t ve nm np1 np2 sp mr n q a1 a2 a3 a4 aq sq nqm ss1 ss2 sc1 sc2" },
        { ProgrammeFile.Eight, "CheckAnswer", "ve np1 np2 nqm ans11 ans12 ans13 ans14 ans21 ans22 ans23 ans24" },
        { ProgrammeFile.Eight, "StartInGameEnd", "t ve nm np1 np2 sp mr nqm sc1 sc2" },
        { ProgrammeFile.Eight, "StartVSEnd", "ve np1 np2 sc1 sc2 nm" },
        // The board of the eight contestants also names their countries, as the login reply's does.
        { ProgrammeFile.Eight, "StartEndGame",
            "t ve nm np1 np2 fn1 cf1 sp1 mr1 fn2 cf2 sp2 mr2 fn3 cf3 sp3 mr3 fn4 cf4 sp4 mr4 fn5 cf5 sp5 mr5 fn6 cf6 sp6 mr6 fn7 cf7 sp7 mr7 fn8 cf8 sp8 mr8 nmt" },
        { ProgrammeFile.Eight, "SndAnswer 1", "nm p np a" },
        { ProgrammeFile.Six, "StartVSStart", "t ve nm np1 np2" },
        { ProgrammeFile.Six, "quesp", "cqs sqs ve nm np1 np2" },
        { ProgrammeFile.Six, "StartInGame", "t ve nm np1 np2 n q a1 a2 a3 a4 aq sq nqm ss1 ss2 sc1 sc2" },
        { ProgrammeFile.Six, "StartEndGame",
            "t ve nm np1 np2 fn1 cf1 mt1 mq1 fn2 cf2 mt2 mq2 fn3 cf3 mt3 mq3 fn4 cf4 mt4 mq4 fn5 cf5 mt5 mq5 fn6 cf6 mt6 mq6" },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void Every_payload_carries_exactly_the_members_the_client_reads(string format, string eventName, string members)
    {
        // "SndAnswer 3" splits into the event and the match number, which is compared as text with
        // "nm", so it does not matter whether the payload holds a number or a string.
        var parts = eventName.Split(' ');
        var payloads = Of(format).Payloads(parts[0])
            .Where(p => parts.Length == 1 || (p["nm"]?.ToString() == parts[1]))
            .ToArray();
        // Without this, an event that was not sent at all would pass, because the loop below would
        // have nothing to check.
        Assert.NotEmpty(payloads);
        // Both sides are sorted, so order is ignored while a missing or additional member fails.
        var expected = members.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order().ToArray();
        foreach (var payload in payloads)
            Assert.Equal(expected, payload.Select(m => m.Key).Order().ToArray());
    }
}

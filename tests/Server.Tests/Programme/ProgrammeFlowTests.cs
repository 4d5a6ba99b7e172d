using System.Text.Json.Nodes;
using Protocol;
using Server.Programme;
using Server.Programme.Director;
using Server.Tests.Programme.Support;

namespace Server.Tests.Programme;

/// <summary>What the played programmes produce: team sums and winners, eliminations, the six-format race data and
/// the choice of categories; and the records that login replies read afterwards.</summary>
public sealed class ProgrammeFlowTests
{
    private static int Int(JsonObject p, string member) => PayloadRule.Int(p, member)!.Value;

    [Fact]
    public void Team_format_each_right_member_adds_the_question_s_points_and_the_totals_are_the_members_sums()
    {
        var viewer = Programmes.Team.Client("sara").Got;
        var checkedQuestions = 0;
        for (var i = 0; i < viewer.Count; i++)
        {
            if (viewer[i].Event != "StartInGame")
                continue;
            var question = viewer[i].Payload;
            var reveal = viewer.Skip(i).First(g => g.Event == "CheckAnswer").Payload;
            var end = viewer.Skip(i).First(g => g.Event == "StartInGameEnd").Payload;
            var members1 = question["ss1"]!.ToString().Split('-').Select(int.Parse).ToArray();
            var members2 = question["ss2"]!.ToString().Split('-').Select(int.Parse).ToArray();
            Assert.Equal(members1.Sum(), Int(question, "sc1"));
            Assert.Equal(members2.Sum(), Int(question, "sc2"));
            var (aq, sq) = (Int(question, "aq"), Int(question, "sq"));
            var right1 = Enumerable.Range(1, 4).Count(m => Int(reveal, "ans1" + m) == aq);
            var right2 = Enumerable.Range(1, 4).Count(m => Int(reveal, "ans2" + m) == aq);
            Assert.Equal(Int(question, "sc1") + right1 * sq, Int(end, "sc1"));
            Assert.Equal(Int(question, "sc2") + right2 * sq, Int(end, "sc2"));
            checkedQuestions++;
        }
        Assert.Equal(24, checkedQuestions);

        // Teams 1 and 3 were right throughout; the final was level and team 1 answered faster.
        var end3 = Programmes.Team.Payloads("StartEndGame").Last();
        Assert.Equal([1, 3, 1], new[] { 1, 2, 3 }.Select(m => Int(end3, "WIN" + m)));
        Assert.Equal(0, Int(end3, "SP2N1"));
        Assert.Equal(Int(end3, "SP1N3"), Int(end3, "SP2N3"));
        var sides3 = Programmes.Team.Payloads("StartVSStart").Last();
        Assert.Equal((1, 3), (Int(sides3, "np1"), Int(sides3, "np2")));
        Assert.All(Programmes.Team.Payloads("SndAnswer").Where(p => Int(p, "nm") == 3), p => Assert.Equal((1, 3), (Int(p, "win1"), Int(p, "win2"))));

        var records = Programmes.Team.Records.Files[ProgrammeFile.Team];
        Assert.Equal([1, 3, 1], records.Matches.Select(m => m.Winner));
        Assert.Equal(Int(end3, "SP1N2"), records.Matches[1].Side1Points);
    }

    [Fact]
    public void Team_format_the_side_whose_turn_it_is_chooses_and_other_presses_are_ignored()
    {
        var loadings = Programmes.Team.Client("sara").Got.Where(g => g.Event == "StartLoadingStart").Select(g => g.Payload).ToArray();
        // Side 1 presses category 3 on every question (it is its turn on odd ones); side 2 only presses a category
        // that does not exist, so on even questions the category with the most questions left comes.
        Assert.All(loadings.Where(p => Int(p, "nqm") % 2 == 1), p => Assert.Equal(3, Int(p, "nqg")));
        Assert.All(loadings.Where(p => Int(p, "nqm") % 2 == 0), p => Assert.NotEqual(3, Int(p, "nqg")));
        Assert.True(Programmes.Team.Director.Counters[ProgrammeCounters.ChoiceIgnored] > 0);

        var used = Programmes.Team.Payloads("StartInGame").Select(p => (string?)p["n"]).Distinct().Count();
        Assert.Equal(24, used);
    }

    [Fact]
    public void Eight_format_standings_put_positions_7_8_out_of_match_2_and_5_to_8_out_of_match_3()
    {
        var sim = Programmes.Eight;
        Assert.All(sim.Payloads("StartInGame").Where(p => Int(p, "nm") == 1), p => Assert.Equal("12345678", PayloadRule.Text(p, "mr")));
        Assert.All(sim.Payloads("StartInGame").Where(p => Int(p, "nm") != 1), p => Assert.Equal("31524786", PayloadRule.Text(p, "mr")));
        var ends = sim.Client("sara").Got.Where(g => g.Event == "StartEndGame").Select(g => g.Payload).ToArray();
        Assert.Equal([1, 2, 3], ends.Select(p => Int(p, "nmt")));
        Assert.Equal(Programmes.EightOrder, Enumerable.Range(1, 8).Select(k => Int(ends[0], "mr" + k)));

        // Contestants 8 and 6 kept answering in match 2, and 4, 7, 8, 6 in match 3: refused, not counted.
        Assert.Equal(2 * 8 + 4 * 8, sim.Director.Counters[ProgrammeCounters.NotPlaying]);
        var points = Enumerable.Range(1, 8).Select(k => Int(ends[2], "sp" + k)).ToArray();
        var lastResults = sim.Client("sara").Got.Last(g => g.Event == "StartInGameEnd").Payload;
        Assert.Equal(string.Join('*', points), PayloadRule.Text(lastResults, "sp"));
        Assert.Equal(points[5], Int(ends[0], "sp6")); // contestant 6 scored nothing after match 1
        var records = sim.Records.Files[ProgrammeFile.Eight];
        Assert.Equal(3, records.Stage);
        Assert.Equal(Programmes.EightOrder, records.Standings);
        Assert.Equal(points[2], records.Contestant(3)!.Points);
    }

    [Fact]
    public void Eight_format_the_participant_with_the_fewest_points_chooses()
    {
        var sim = new Simulation();
        for (var k = 1; k <= 8; k++)
        {
            var c = sim.Contestant(k);
            var number = k;
            // Everyone but 6 is right on question 1; then everyone presses a category of his own number.
            c.Answers = q => (number == 6 && (int)q["nqm"]! == 1 ? 0 : (int)q["aq"]!, 1);
            c.Chooses = _ => number;
        }
        sim.Schedule(ProgrammeFile.Eight, questions: 2);
        sim.Run();
        var categories = sim.Client("1").Got.Where(g => g.Event == "StartLoadingStart" && Int(g.Payload, "nm") == 1)
            .Select(g => Int(g.Payload, "nqg"));
        Assert.Equal([1, 6], categories); // all level: the lowest number; then the one who missed
    }

    [Fact]
    public void Six_format_race_data_grows_match_by_match_and_operator_results_count()
    {
        var ends = Programmes.Six.Client("sara").Got.Where(g => g.Event == "StartEndGame").Select(g => g.Payload).ToArray();
        Assert.Equal(6, ends.Length);
        // Match k is contestant k's: after it his four marks are in, and the later contestants have none yet.
        for (var match = 1; match <= 6; match++)
            for (var k = 1; k <= 6; k++)
                Assert.Matches(k <= match ? "^[12]{4}1$" : "^00000$", (string)ends[match - 1]["mq" + k]!);
        var records = Programmes.Six.Records.Files[ProgrammeFile.Six];
        Assert.All(Enumerable.Range(1, 6), k => Assert.Equal(((string?)ends[5]["mq" + k], (string?)ends[5]["mt" + k]),
            (records.Contestant(k)!.Results, records.Contestant(k)!.Time.ToString())));

        var sim = new Simulation(options: new DirectorOptions(ProgrammeTimings.Default));
        sim.Viewer("sara");
        sim.Schedule(ProgrammeFile.Six, questions: 2);
        Assert.Null(sim.Director.SetSixResult(2, 1, right: true, secondsLeft: 12));
        Assert.Null(sim.Director.SetSixResult(2, 3, right: false, secondsLeft: 4));
        Assert.NotNull(sim.Director.SetSixResult(7, 1, true, 3));
        Assert.NotNull(sim.Director.SetSixResult(1, 5, true, 3));
        Assert.NotNull(sim.Director.SetSixResult(1, 1, true, 21));
        sim.RunUntil("StartEndGame");
        var end = sim.Payloads("StartEndGame").Single();
        Assert.Equal(("20100", "16", "00000"), ((string?)end["mq2"], (string?)end["mt2"], (string?)end["mq1"]));
    }

    [Fact]
    public void Six_format_viewers_choose_by_majority_and_a_category_without_questions_left_is_ignored()
    {
        var categories = Programmes.Six.Client("sara").Got.Where(g => g.Event == "StartLoadingStart").Select(g => Int(g.Payload, "nqg")).ToArray();
        // Two viewers press 2 and one presses 5 until category 2's twelve questions are used up; then 5 wins.
        Assert.Equal(Enumerable.Repeat(2, 12).Concat(Enumerable.Repeat(5, 12)), categories);
    }
}

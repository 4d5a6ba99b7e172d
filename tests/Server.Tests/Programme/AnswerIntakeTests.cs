using Server.Programme;
using Server.Programme.Director;
using Server.Tests.Programme.Support;

namespace Server.Tests.Programme;

/// <summary>Answers through the director: timed and scored by the server, once per user and question, inside the
/// window plus grace, acknowledged only once durable.</summary>
public sealed class AnswerIntakeTests
{
    /// <summary>A team-format programme stopped at its first question (category 1: 100 points), with a viewer and
    /// the contestants named, none of whom answers by himself.</summary>
    private static (Simulation Sim, CurrentQuestion Question) OnFirstQuestion(bool viewers = true, MemoryStore? store = null, params int[] contestants)
    {
        var sim = new Simulation(store: store);
        sim.Viewer("sara").Answers = _ => null;
        foreach (var k in contestants)
            sim.Contestant(k).Answers = _ => null;
        sim.Schedule(ProgrammeFile.Team, questions: 2, viewers: viewers);
        sim.RunUntil("StartInGame");
        return (sim, sim.Director.View().Current!);
    }

    /// <summary>
    /// Zero is the earliest opening and negative values fall before it. Shown must be set, so the
    /// question has to be on screen already. The time is counted from Shown and not from the
    /// current clock, so repeated calls do not add up.
    /// </summary>
    private static void At(Simulation sim, CurrentQuestion q, double secondsAfterEarliestOpening) =>
        sim.Clock.Now = q.Shown!.Value + sim.Timings.WindowOpensEarliest + TimeSpan.FromSeconds(secondsAfterEarliestOpening);

    [Fact]
    public void A_viewer_earns_what_the_rule_gives_for_the_server_s_time_whatever_score_he_claims()
    {
        var (sim, q) = OnFirstQuestion();
        Assert.Equal(100, q.Question.Points);
        At(sim, q, 6.53);

        Assert.Equal(AnswerOutcome.Accepted, sim.Client("sara").Answer(q.Question.Right, claim: 999999));

        var stored = Assert.Single(sim.Store.Committed);
        // Time left counts down from 20 seconds: 20 - 6.53 = 13.47. A right answer worth 100
        // points then earns 70 plus 1.5 for each second left, 70 + 20.205 = 90.205. The claim of
        // 999999 is stored but has no part in the sum.
        Assert.Equal(13.47f, stored.TimeLeft, 3);
        Assert.Equal(90.205f, stored.Points, 3);
        Assert.Equal(999999, stored.ClaimedScore);
        Assert.Equal(90.205, sim.Store.Scores["sara"], 3);
        Assert.Equal(1, sim.Director.Counters[ProgrammeCounters.ScoreMismatch]);
        Assert.Contains(sim.Log, l => l.Contains("claimed score 999999", StringComparison.Ordinal));
        Assert.Equal("gav", sim.Client("sara").Got[^1].Event);
    }

    [Fact]
    public void A_wrong_answer_earns_nothing_and_a_plausible_claim_is_not_logged()
    {
        var (sim, q) = OnFirstQuestion();
        At(sim, q, 1);
        // This picks another option from 1 to 4 whatever the right one is: 2 gives 3, and 4 wraps
        // round to 1. The claim of 0 agrees with the points earned, so no mismatch is counted.
        sim.Client("sara").Answer(q.Question.Right % 4 + 1, claim: 0);
        Assert.Equal(0f, Assert.Single(sim.Store.Committed).Points);
        Assert.Equal(0, sim.Director.Counters[ProgrammeCounters.ScoreMismatch]);
    }

    [Fact]
    public void A_resend_is_acknowledged_again_but_counted_once()
    {
        var (sim, q) = OnFirstQuestion();
        At(sim, q, 2);
        var sara = sim.Client("sara");
        Assert.Equal(AnswerOutcome.Accepted, sara.Answer(q.Question.Right));
        sim.Clock.Now += TimeSpan.FromSeconds(3.5);
        // The resend carries a different option, yet the first answer must stand. It still brings
        // a second gav, so a client that missed the first one learns that its answer is in.
        Assert.Equal(AnswerOutcome.Resent, sara.Answer(q.Question.Right % 4 + 1));

        var stored = Assert.Single(sim.Store.Committed);
        Assert.Equal(q.Question.Right, stored.Answer);
        Assert.Equal(stored.Points, sim.Store.Scores["sara"]);
        Assert.Equal(2, sara.Events.Count(e => e == "gav"));
        Assert.Equal(1, sim.Director.View().Received);
    }

    [Fact]
    public void Nothing_is_acknowledged_before_it_is_durable_and_a_resend_meanwhile_waits_for_it()
    {
        // The store holds commits back until Flush, which opens the gap between received and
        // durable that is tested here.
        var store = new MemoryStore(commitAtOnce: false);
        var (sim, q) = OnFirstQuestion(store: store);
        At(sim, q, 2);
        var sara = sim.Client("sara");
        sara.Answer(q.Question.Right);
        sara.Answer(q.Question.Right);
        Assert.DoesNotContain("gav", sara.Events);
        Assert.Equal(0, sim.Director.View().Acknowledged);

        store.Flush();

        // Two sends but one gav: the resend did not queue an acknowledgement of its own.
        Assert.Single(sara.Events, "gav");
        Assert.Equal(1, sim.Director.View().Acknowledged);
    }

    // From the earliest opening to the end of the latest window and its grace.
    private static readonly double AcceptanceLasts =
        (ProgrammeTimings.Default.WindowCloses + ProgrammeTimings.Default.Grace - ProgrammeTimings.Default.WindowOpensEarliest).TotalSeconds;

    public static TheoryData<double, int, bool, string> Refusals => new()
    {
        // seconds after the earliest opening, answer, viewers take part, counter
        { -0.1, 1, true, ProgrammeCounters.BeforeWindow },
        { AcceptanceLasts - 0.01, 5, true, ProgrammeCounters.OutOfRange },
        { 3, -1, true, ProgrammeCounters.OutOfRange },
        { AcceptanceLasts + 0.01, 1, true, ProgrammeCounters.AfterWindow },
        { 3, 1, false, ProgrammeCounters.NotPlaying },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Answers_outside_the_window_plus_grace_or_the_rules_are_refused_and_counted(double at, int answer, bool viewers, string counter)
    {
        var (sim, q) = OnFirstQuestion(viewers);
        At(sim, q, at);
        Assert.Equal(AnswerOutcome.Refused, sim.Client("sara").Answer(answer));
        Assert.Empty(sim.Store.Committed);
        Assert.DoesNotContain("gav", sim.Client("sara").Events);
        Assert.Equal(1, sim.Director.Counters[counter]);
    }

    [Fact]
    public void The_last_answer_just_inside_the_grace_is_taken_with_no_time_left()
    {
        var (sim, q) = OnFirstQuestion();
        At(sim, q, 21.6 + 2 - 0.01);
        Assert.Equal(AnswerOutcome.Accepted, sim.Client("sara").Answer(q.Question.Right));
        Assert.Equal(70f, Assert.Single(sim.Store.Committed).Points, 3);
    }

    [Fact]
    public void A_contestant_outside_the_duel_is_refused_and_one_inside_is_acknowledged_to_both_teams()
    {
        // Match 1 sets contestants 1 to 4 against 5 to 8, so 3 and 7 are in it and 9 is not.
        var (sim, q) = OnFirstQuestion(true, null, 3, 7, 9);
        At(sim, q, 4);
        Assert.Equal(AnswerOutcome.Refused, sim.Client("9").Answer(2));
        Assert.Equal(AnswerOutcome.Accepted, sim.Client("7").Answer(q.Question.Right));

        var stored = Assert.Single(sim.Store.Committed);
        Assert.Equal(("7", "12.34", 1, 2), (stored.User, stored.ClaimedTime, stored.Rc, stored.Oc));
        foreach (var user in new[] { "3", "7" })
        {
            // Contestant 7 is the third member of the second team, which gives the 2 and the "3"
            // below. Single also fails if a client was told twice.
            var ack = sim.Client(user).Got.Single(g => g.Event == "SndAnswer").Payload;
            Assert.Equal("""{"nm":1,"p":2,"np":"3","a":""" + q.Question.Right + "}", ack.ToJsonString());
        }
        Assert.DoesNotContain("SndAnswer", sim.Client("9").Events);
    }

    [Fact]
    public void Once_every_participant_has_answered_the_reveal_comes_without_waiting_for_the_window()
    {
        var (sim, q) = OnFirstQuestion(true, null, 1, 2, 3, 4, 5, 6, 7, 8);
        At(sim, q, 2);
        foreach (var c in sim.Clients)
            c.Answer(q.Question.Right);

        sim.RunUntil("CheckAnswer");

        Assert.Equal(q.Shown!.Value + sim.Timings.WindowOpensEarliest + TimeSpan.FromSeconds(2) + sim.Timings.AllAnswered, sim.Clock.Now);
        // The reveal ends the intake at once, even for a viewer who has not answered yet and
        // though the window's full time is not up.
        Assert.Equal(AnswerOutcome.Refused, sim.Director.ViewerAnswer("late", "omar", 1, 0));
        Assert.Equal(1, sim.Director.Counters[ProgrammeCounters.AfterWindow]);
    }

    [Fact]
    public void A_contestant_whose_answer_has_not_come_is_asked_for_it_when_the_window_closes_and_the_grace_waits_for_it()
    {
        var (sim, q) = OnFirstQuestion(true, null, 1, 5);
        At(sim, q, 1);
        sim.Client("sara").Answer(1);
        sim.Client("1").Answer(1);
        sim.Client("5").Answers = _ => null;

        sim.RunUntil("getanswer");

        Assert.Equal(q.Shown!.Value + sim.Timings.WindowCloses, sim.Clock.Now);
        Assert.Equal(["5"], sim.Clients.Where(c => c.Events.Contains("getanswer")).Select(c => c.User));
        // The bot answers 0 half a second after being asked; with that every participant is in, so the reveal
        // does not wait for the rest of the grace.
        sim.RunUntil("CheckAnswer");
        Assert.Equal(q.Shown.Value + sim.Timings.WindowCloses + TimeSpan.FromSeconds(0.5) + sim.Timings.AllAnswered, sim.Clock.Now);
        Assert.Contains(sim.Store.Committed, a => a.User == "5" && a.Answer == 0);
    }

    [Fact]
    public void Without_every_answer_the_reveal_comes_when_the_grace_is_over()
    {
        var (sim, q) = OnFirstQuestion(true, null, 2);
        // Contestant 2 ignores the getanswer request too, so the answers are never complete and
        // only the end of the grace can bring the reveal.
        sim.Client("2").AnswersWhenAsked = false;
        At(sim, q, 1);
        sim.Client("sara").Answer(1);

        sim.RunUntil("CheckAnswer");

        Assert.Equal(q.Shown!.Value + sim.Timings.WindowCloses + sim.Timings.Grace, sim.Clock.Now);
    }
}

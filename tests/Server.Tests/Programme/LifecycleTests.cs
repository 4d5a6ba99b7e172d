using Server.Programme;
using Server.Programme.Director;
using Server.Tests.Programme.Support;

namespace Server.Tests.Programme;

/// <summary>Schedule and state: waiting, test mode, live, between matches, ended; the operator's start, next and
/// stop; the home replies that read the state; and going on after a restart.</summary>
public sealed class LifecycleTests
{
    /// <summary>
    /// Gives the two switches as players/viewers, in JSON's lower-case true and false.
    /// </summary>
    private static string Flags(Simulation sim)
    {
        var ctf = HomeState.Schedule(sim.Director.View(), credentialsOk: true);
        return $"{ctf["PlayersEnable"]}/{ctf["ViewersEnable"]}";
    }

    private static string Home(Simulation sim)
    {
        var (name, payload) = HomeState.Reply(sim.Director.View());
        return name + " " + payload.ToJsonString();
    }

    [Fact]
    public void The_state_moves_from_waiting_through_test_mode_and_live_to_ended_and_the_home_replies_follow()
    {
        var sim = new Simulation();
        var ended = 0;
        sim.Director.Ended += () => ended++;
        sim.Viewer("sara");
        Assert.Equal("none/none", Flags(sim));
        Assert.Equal("""menu {"nm":"1","s":"0"}""", Home(sim));
        Assert.Equal(0, (int)HomeState.Schedule(sim.Director.View(), true)["time"]!);

        sim.Schedule(ProgrammeFile.Team, questions: 1, testSeconds: 60);
        var start = sim.Director.View().Plan!.Start;
        Assert.Equal(Protocol.MinuteCount.Of(start), (int)HomeState.Schedule(sim.Director.View(), true)["time"]!);
        Assert.Equal(("waiting", "false/false"), (sim.Director.View().StateName, Flags(sim)));

        sim.Run(() => sim.Director.View().State != ProgrammeState.Waiting);
        Assert.Equal(("testing", "true/false", start.AddSeconds(-60)), (sim.Director.View().StateName, Flags(sim), sim.Clock.Now));
        sim.RunUntil("StartVSStart");
        Assert.Equal(("live", "true/true"), (sim.Director.View().StateName, Flags(sim)));

        sim.RunUntil("StartInGame");
        var n = sim.Director.View().Current!.N;
        Assert.Equal("wait {\"n\":\"" + n + "\",\"nm\":\"1\",\"s\":\"1\"}", Home(sim));

        sim.RunUntil("StartEndGame");
        Assert.Equal(("between", "true/true"), (sim.Director.View().StateName, Flags(sim)));
        Assert.Equal("""menu {"nm":"1","s":"3"}""", Home(sim));
        Assert.Equal(0, ended);

        sim.Run();
        Assert.Equal(("ended", "none/none", 1), (sim.Director.View().StateName, Flags(sim), ended));
        Assert.Equal(0, (int)HomeState.Schedule(sim.Director.View(), true)["time"]!);
        Assert.Equal("""menu {"nm":"3","s":"2"}""", Home(sim));
        // Each change of state reached the logged-in clients at once, the end as nothing ahead.
        var pushed = sim.Client("sara").Got.Where(g => g.Event is "CTF" or "menu").ToArray();
        Assert.Equal(["CTF", "CTF", "CTF", "CTF"], pushed.Select(g => g.Event));
        Assert.Equal("""{"state":"true","PlayersEnable":"none","ViewersEnable":"none","time":0}""", pushed[^1].Payload.ToJsonString());
    }

    /// <summary>
    /// Each row has one bad value, the rest being valid. The question counts 9 and 5 are one over
    /// their limits, and both limits come to 24 questions: three matches of 8 or six of 4.
    /// </summary>
    public static TheoryData<string, int, int, int, string> BadPlans => new()
    {
        { "X", 8, 30, 0, "format" },
        { ProgrammeFile.Team, 9, 30, 0, "questionsPerMatch must be 1 to 8" },
        { ProgrammeFile.Six, 5, 30, 0, "questionsPerMatch must be 1 to 4" },
        { ProgrammeFile.Team, 0, 30, 0, "questionsPerMatch" },
        { ProgrammeFile.Team, 8, -1, 0, "breakSeconds" },
        { ProgrammeFile.Team, 8, 30, -5, "testSeconds" },
    };

    [Theory]
    [MemberData(nameof(BadPlans))]
    public void A_plan_that_cannot_run_is_refused_with_the_reason(string format, int questions, int breakSeconds, int testSeconds, string reason)
    {
        var sim = new Simulation();
        var fault = sim.Director.Schedule(new ProgrammePlan(format, sim.Clock.Now, questions, breakSeconds, true, testSeconds));
        Assert.Contains(reason, fault);
        // A refused plan leaves nothing behind, so the state is still None.
        Assert.Equal(ProgrammeState.None, sim.Director.View().State);
    }

    [Fact]
    public void A_bank_too_small_for_the_programme_refuses_it_and_one_on_air_cannot_be_replaced()
    {
        // Two questions in each of eight categories make 16, while three matches of 8 need 24.
        var small = new Simulation(perCategory: 2);
        Assert.Contains("holds 16 questions, the programme needs 24", small.Director.Schedule(new ProgrammePlan(ProgrammeFile.Team, small.Clock.Now, 8)));

        var sim = new Simulation();
        sim.Schedule(ProgrammeFile.Team, questions: 1);
        // A plan that is still waiting may be replaced; once StartNow has put it on air, Schedule
        // refuses.
        Assert.Null(sim.Director.Schedule(new ProgrammePlan(ProgrammeFile.Eight, sim.Clock.Now.AddHours(1), 2)));
        Assert.Equal(ProgrammeFile.Eight, sim.Director.View().Plan!.Format);
        Assert.Null(sim.Director.StartNow());
        Assert.Contains("on air", sim.Director.Schedule(new ProgrammePlan(ProgrammeFile.Team, sim.Clock.Now, 1)));
    }

    [Fact]
    public void Start_begins_at_once_next_ends_a_wait_and_stop_sends_everyone_home()
    {
        var sim = new Simulation();
        var ended = 0;
        sim.Director.Ended += () => ended++;
        sim.Viewer("sara");
        Assert.NotNull(sim.Director.StartNow());
        Assert.False(sim.Director.Next());
        sim.Schedule(ProgrammeFile.Team, questions: 1);

        Assert.Null(sim.Director.StartNow());
        Assert.Equal(ProgrammeState.Live, sim.Director.View().State);
        Assert.Equal(sim.Clock.Now, sim.Director.View().Plan!.Start);
        Assert.Null(sim.Director.StartNow()); // already on air: nothing to do, nothing wrong
        sim.RunUntil("StartVSStart");
        var opened = sim.Clock.Now;
        Assert.True(sim.Director.Next());
        sim.RunUntil("quesp");
        Assert.Equal(opened, sim.Clock.Now);

        Assert.True(sim.Director.Stop());
        Assert.Equal(("stopped", null), (sim.Director.View().StateName, sim.Director.Due));
        Assert.Equal("menu", sim.Client("sara").Events.SkipLast(1).Last());
        Assert.Equal("""{"nm":"1","s":"2"}""", sim.Client("sara").Got.Last(g => g.Event == "menu").Payload.ToJsonString());
        // The stopped programme's start is not counted down to: its schedule reads as nothing ahead, pushed and asked.
        Assert.Equal("""{"state":"true","PlayersEnable":"none","ViewersEnable":"none","time":0}""",
            sim.Client("sara").Got[^1].Payload.ToJsonString());
        Assert.Equal("none/none 0", Flags(sim) + " " + HomeState.Schedule(sim.Director.View(), false)["time"]);
        Assert.False(sim.Director.Stop());
        Assert.Equal(0, ended); // a stopped programme has not ended: the operator wants it off
    }

    [Fact]
    public void After_a_restart_the_programme_goes_on_and_answers_already_in_are_not_counted_again()
    {
        var sim = new Simulation();
        var sara = sim.Viewer("sara");
        sara.Answers = _ => null;
        sim.Schedule(ProgrammeFile.Team, questions: 2);
        sim.RunUntil("StartInGame");
        var q = sim.Director.View().Current!;
        sim.Clock.Now = q.Shown!.Value + TimeSpan.FromSeconds(8);
        sara.Answer(q.Question.Right);

        // A new director over the same store, as after SIGKILL and a restart.
        sim.NewDirector();
        sim.Director.Resume();
        var view = sim.Director.View();
        // Resume restores the exact position from the store: the same match, question and phase,
        // and the one answer already acknowledged.
        Assert.Equal((ProgrammeState.Live, 1, 1, Phase.Question, q.N, 1), (view.State, view.Match, view.Question, view.Phase, view.Current!.N, view.Acknowledged));

        // The restored answer makes this a resend: sara gets a second gav, this time from the new
        // director, but no second row is stored.
        Assert.Equal(AnswerOutcome.Resent, sara.Answer(q.Question.Right));
        Assert.Equal(2, sara.Events.Count(e => e == "gav"));
        Assert.Single(sim.Store.Committed);
        sim.Run();
        Assert.Equal(ProgrammeState.Ended, sim.Director.View().State);
    }

    [Fact]
    public void A_run_that_cannot_go_on_is_left_stopped_and_says_why()
    {
        var sim = new Simulation();
        sim.Schedule(ProgrammeFile.Team, questions: 2);
        sim.RunUntil("StartInGame");
        var id = sim.Director.View().Current!.Question.Id;
        // With the question on air gone from the bank the saved run cannot continue, and Resume
        // must stop with a reason rather than go on with another question.
        sim.Questions.All.RemoveAll(x => x.Id == id);

        sim.NewDirector();
        sim.Director.Resume();
        Assert.Equal(ProgrammeState.Stopped, sim.Director.View().State);
        Assert.Contains($"cannot resume: question {id} is no longer in the bank", sim.Director.View().Note);
        Assert.Null(sim.Director.Due);

        sim.Store.Corrupt();
        sim.NewDirector();
        sim.Director.Resume();
        Assert.Contains("saved state unreadable", sim.Director.View().Note);
        // An unreadable save does not block the operator: a new plan is still accepted.
        Assert.Null(sim.Director.Schedule(new ProgrammePlan(ProgrammeFile.Team, sim.Clock.Now.AddMinutes(1), 1)));
    }

    [Fact]
    public void A_restart_long_after_a_due_phase_runs_one_phase_at_a_time()
    {
        var sim = new Simulation();
        sim.Viewer("sara");
        sim.Schedule(ProgrammeFile.Team, questions: 1);
        sim.RunUntil("StartVSStart");
        sim.NewDirector();
        sim.Director.Resume();
        // The clock jumps after Resume, so the next phase is long overdue. One Tick must still
        // send quesp and nothing more; running everything overdue in one go would throw phases at
        // the clients with no time to play them.
        sim.Clock.Now += TimeSpan.FromHours(1);
        var before = sim.Client("sara").Got.Count;
        sim.Director.Tick();
        Assert.Equal(["quesp"], sim.Client("sara").Events.Skip(before));
    }
}

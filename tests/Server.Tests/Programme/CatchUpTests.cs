using Server.Programme;
using Server.Programme.Director;
using Server.Tests.Programme.Support;

namespace Server.Tests.Programme;

/// <summary>A client that logs in or comes back during a match gets the phase in progress: the event its broadcast
/// was, and inside the answer window the question with the time left by the server's clock.</summary>
public sealed class CatchUpTests
{
    /// <summary>A team-format programme with a viewer who plays along and one who is away until the test brings him in.</summary>
    private static (Simulation Sim, SimClient Sara, SimClient Late) Programme()
    {
        var sim = new Simulation();
        var sara = sim.Viewer("sara");
        var late = sim.Viewer("late");
        late.Leave();
        sim.Schedule(ProgrammeFile.Team, questions: 2);
        return (sim, sara, late);
    }

    [Theory]
    [InlineData("StartVSStart")]
    [InlineData("quesp")]
    [InlineData("StartLoadingStart")]
    [InlineData("CheckAnswer")]
    [InlineData("StartInGameEnd")]
    [InlineData("StartVSEnd")]
    public void A_joiner_gets_the_phase_in_progress_as_it_was_broadcast(string eventName)
    {
        var (sim, sara, late) = Programme();
        sim.RunUntil(eventName);
        sim.Clock.Now += TimeSpan.FromSeconds(0.5);

        late.Rejoin();

        var got = Assert.Single(late.Got);
        var broadcast = sara.Got.Last();
        Assert.Equal((broadcast.Event, broadcast.Payload.ToJsonString()), (got.Event, got.Payload.ToJsonString()));
    }

    [Fact]
    public void Outside_a_match_a_joiner_gets_nothing()
    {
        var (sim, _, late) = Programme();
        void Comes() { late.Rejoin(); Assert.Empty(late.Got); late.Leave(); }

        Comes();
        sim.Run(() => sim.Director.View().State == ProgrammeState.Live);
        Comes();
        sim.RunUntil("StartEndGame");
        Comes();
        sim.Run();
        Comes();
    }

    [Fact]
    public void A_joiner_inside_the_window_gets_the_time_left_and_his_answer_is_taken()
    {
        var (sim, _, late) = Programme();
        late.Answers = _ => null;
        sim.RunUntil("StartInGame");
        var q = sim.Director.View().Current!;
        sim.Clock.Now = q.Shown!.Value + TimeSpan.FromSeconds(10);

        late.Rejoin();

        var question = Assert.Single(late.Got).Payload;
        Assert.Equal((q.N, "16.7"), ((string?)question["n"], (string?)question["tl"]));
        sim.Clock.Now += TimeSpan.FromSeconds(16);
        Assert.Equal(AnswerOutcome.Accepted, late.Answer(q.Question.Right));
        Assert.Equal("gav", late.Got[^1].Event);
    }

    [Fact]
    public void A_joiner_before_the_window_opens_is_held_and_sent_the_whole_window_when_it_opens()
    {
        var (sim, _, late) = Programme();
        sim.RunUntil("StartInGame");
        var q = sim.Director.View().Current!;
        sim.Clock.Now = q.Shown!.Value + TimeSpan.FromSeconds(3);

        late.Rejoin();
        Assert.Empty(late.Got);
        Assert.Equal(q.Shown.Value + sim.Timings.WindowOpensEarliest, sim.Director.Due);

        sim.Run(() => late.Got.Count > 0);
        var got = Assert.Single(late.Got);
        Assert.Equal(("StartInGame", q.N, "20.0", q.Shown.Value + sim.Timings.WindowOpensEarliest),
            (got.Event, (string?)got.Payload["n"], (string?)got.Payload["tl"], got.At));
    }

    [Fact]
    public void A_joiner_right_after_the_question_went_out_gets_it_as_it_was_and_one_at_the_window_s_end_gets_nothing()
    {
        var (sim, sara, late) = Programme();
        sim.RunUntil("StartInGame");
        var q = sim.Director.View().Current!;
        sim.Clock.Now = q.Shown!.Value + TimeSpan.FromSeconds(1);
        late.Rejoin();
        Assert.Equal(sara.Got[^1].Payload.ToJsonString(), Assert.Single(late.Got).Payload.ToJsonString());

        late.Leave();
        sim.Clock.Now = q.Shown.Value + sim.Timings.WindowOpensEarliest + sim.Timings.Window - TimeSpan.FromSeconds(0.5);
        late.Rejoin();
        Assert.Single(late.Got);
    }

    [Fact]
    public void After_a_restart_during_the_category_choice_a_joiner_gets_the_same_choice_and_it_decides_as_before()
    {
        var (sim, sara, late) = Programme();
        sim.RunUntil("quesp");
        var choice = sara.Got[^1].Payload.ToJsonString();

        sim.NewDirector();
        sim.Director.Resume();
        late.Rejoin();
        Assert.Equal(choice, Assert.Single(late.Got).Payload.ToJsonString());

        sim.RunUntil("StartLoadingStart");
        Assert.Equal(Phase.Loading, sim.Director.View().Phase);
        Assert.Equal(sim.Director.View().Current!.Question.Category, (int)sara.Got[^1].Payload["nqg"]!);
    }
}

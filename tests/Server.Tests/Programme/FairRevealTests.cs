using Server.Programme;
using Server.Programme.Director;
using Server.Tests.Programme.Support;

namespace Server.Tests.Programme;

/// <summary>The reveal comes early only once every viewer present when the question went out has answered or left;
/// otherwise, and after a restart during the question, at the window's end.</summary>
public sealed class FairRevealTests
{
    /// <summary>A team-format programme at its first question, with the viewers named, none answering by himself.</summary>
    private static (Simulation Sim, CurrentQuestion Question) OnFirstQuestion(params string[] viewers)
    {
        var sim = new Simulation();
        foreach (var name in viewers)
            sim.Viewer(name).Answers = _ => null;
        sim.Schedule(ProgrammeFile.Team, questions: 2);
        sim.RunUntil("StartInGame");
        return (sim, sim.Director.View().Current!);
    }

    private static DateTimeOffset Opened(Simulation sim, CurrentQuestion q, double seconds) =>
        q.Shown!.Value + sim.Timings.WindowOpensEarliest + TimeSpan.FromSeconds(seconds);

    private static DateTimeOffset WindowEnd(Simulation sim, CurrentQuestion q) => q.Shown!.Value + sim.Timings.WindowCloses + sim.Timings.Grace;

    private static void AnswerAt(Simulation sim, CurrentQuestion q, string viewer, double seconds, bool thenLeave = false) =>
        sim.At(Opened(sim, q, seconds), () =>
        {
            Assert.Equal(AnswerOutcome.Accepted, sim.Client(viewer).Answer(q.Question.Right));
            if (thenLeave)
                sim.Client(viewer).Leave();
        });

    [Fact]
    public void One_answers_and_leaves_a_second_answers_and_the_third_still_gets_his_gav_before_the_reveal()
    {
        var (sim, q) = OnFirstQuestion("a", "b", "c");
        AnswerAt(sim, q, "a", 1, thenLeave: true);
        AnswerAt(sim, q, "b", 2);
        AnswerAt(sim, q, "c", 15);

        sim.RunUntil("CheckAnswer");

        Assert.Equal(Opened(sim, q, 15) + sim.Timings.AllAnswered, sim.Clock.Now);
        Assert.Contains("gav", sim.Client("c").Events);
    }

    [Fact]
    public void Viewers_another_server_awaits_hold_the_reveal_until_its_report_says_they_are_in()
    {
        var (sim, q) = OnFirstQuestion("a");
        sim.Participants.ElsewhereDone = false;
        AnswerAt(sim, q, "a", 1);
        sim.At(Opened(sim, q, 6), () =>
        {
            sim.Participants.ElsewhereDone = true;
            // A report with no answers of its own: its viewers have answered or left.
            sim.Director.Answered();
        });

        sim.RunUntil("CheckAnswer");

        Assert.Equal(Opened(sim, q, 6) + sim.Timings.AllAnswered, sim.Clock.Now);
    }

    [Fact]
    public void Without_the_third_viewer_s_answer_the_reveal_waits_for_the_window_s_end()
    {
        var (sim, q) = OnFirstQuestion("a", "b", "c");
        AnswerAt(sim, q, "a", 1, thenLeave: true);
        AnswerAt(sim, q, "b", 2);

        sim.RunUntil("CheckAnswer");

        Assert.Equal(WindowEnd(sim, q), sim.Clock.Now);
    }

    [Fact]
    public void A_viewer_who_leaves_without_answering_holds_the_reveal_no_longer_even_when_he_comes_back()
    {
        var (sim, q) = OnFirstQuestion("a", "b", "c");
        AnswerAt(sim, q, "a", 1);
        AnswerAt(sim, q, "b", 2);
        sim.At(Opened(sim, q, 4), () => sim.Client("c").Leave());
        sim.At(Opened(sim, q, 4.5), () => sim.Client("c").Rejoin());

        sim.RunUntil("CheckAnswer");

        Assert.Equal(Opened(sim, q, 4) + sim.Timings.AllAnswered, sim.Clock.Now);
        // He came back in time to see the question again and then the reveal.
        Assert.Equal(["StartInGame", "CheckAnswer"], sim.Client("c").Got.Where(g => g.At > Opened(sim, q, 0)).Select(g => g.Event));
    }

    [Fact]
    public void A_viewer_who_joins_after_the_question_went_out_does_not_hold_the_reveal()
    {
        var (sim, q) = OnFirstQuestion("a", "b");
        var late = sim.Viewer("late");
        late.Answers = _ => null;
        sim.Clock.Now = Opened(sim, q, 0.5);
        late.Rejoin();
        AnswerAt(sim, q, "a", 1);
        AnswerAt(sim, q, "b", 2);

        sim.RunUntil("CheckAnswer");

        Assert.Equal(Opened(sim, q, 2) + sim.Timings.AllAnswered, sim.Clock.Now);
    }

    [Fact]
    public void After_a_restart_during_the_question_the_reveal_waits_for_the_window_s_end_though_all_have_answered()
    {
        var (sim, q) = OnFirstQuestion("a", "b");
        sim.Clock.Now = Opened(sim, q, 1);
        sim.Client("a").Answer(q.Question.Right);

        sim.NewDirector();
        sim.Director.Resume();
        AnswerAt(sim, q, "b", 3);

        sim.RunUntil("CheckAnswer");

        Assert.Equal(WindowEnd(sim, q), sim.Clock.Now);
        Assert.Contains("gav", sim.Client("b").Events);
        Assert.Equal(2, sim.Store.Committed.Count);
    }
}

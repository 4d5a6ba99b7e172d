using Server.Programme;
using Server.Programme.Director;
using Server.Tests.Programme.Support;

namespace Server.Tests.Cluster;

/// <summary>The director handed from one node to another over one store, in simulated time: the node that loses the
/// lease sends nothing more, the one that takes it sends the saved phase once and goes on, and answers other nodes
/// committed are counted once, also those committed while the bus between the nodes was down.</summary>
public sealed class TakeoverTests
{
    private sealed class Lease(bool held, long? fence = null) : IDirectorLease
    {
        public bool Held { get; set; } = held;
        public long? Fence { get; } = fence;
    }

    [Fact]
    public void A_director_whose_hold_another_node_has_followed_saves_and_sends_nothing_more_though_it_still_thinks_it_holds()
    {
        var sim = new Simulation();
        sim.Store.NewestHold = 1;
        sim.NewDirector(lease: new Lease(true, fence: 1));
        var viewer = sim.Viewer("v1");
        sim.Schedule(ProgrammeFile.Team, questions: 2, breakSeconds: 0);
        Assert.Null(sim.Director.StartNow());
        sim.RunUntil("StartLoadingStart");
        var saved = sim.Store.LoadRun()!;
        var sent = viewer.Got.Count;

        // Another node takes the lease; this one has not noticed yet.
        sim.Store.NewestHold = 2;
        sim.Run(() => sim.Director.View().State != ProgrammeState.Live, maxSteps: 500);
        Assert.False(sim.Director.Stop());
        Assert.Equal("this node does not direct the programme", sim.Director.Schedule(saved.Plan with { Start = sim.Clock.Now.AddMinutes(5) }));

        Assert.Equal(sent, viewer.Got.Count);
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(saved), System.Text.Json.JsonSerializer.Serialize(sim.Store.LoadRun()));
    }

    [Fact]
    public void A_phase_saved_as_the_lease_goes_reaches_the_clients_once_from_the_next_director()
    {
        var sim = new Simulation();
        var first = new Lease(true);
        sim.NewDirector(lease: first);
        var viewers = Enumerable.Range(1, 3).Select(i => sim.Viewer($"v{i}")).ToList();
        sim.Schedule(ProgrammeFile.Team, questions: 2, breakSeconds: 0);
        Assert.Null(sim.Director.StartNow());
        sim.RunUntil("StartLoadingStart");
        var old = sim.Director;
        // The lease goes just as the question's phase is saved: its event must not leave this node.
        old.Saved += _ => first.Held = false;
        sim.Run(() => old.View().Phase == Phase.Question);
        Assert.DoesNotContain(viewers[0].Events, e => e == "StartInGame");
        Assert.False(old.Next());
        Assert.Null(old.Due);

        sim.NewDirector(lease: new Lease(true)).TakeOver();
        var question = Assert.Single(viewers[0].Got, g => g.Event == "StartInGame").Payload.ToJsonString();
        viewers[2].Leave();
        viewers[2].Rejoin();
        Assert.Equal(question, viewers[2].Got[^1].Payload.ToJsonString());

        sim.Run();
        Assert.Equal(ProgrammeState.Ended, sim.Director.View().State);
        var shown = viewers[0].Got.Where(g => g.Event == "StartInGame").Select(g => (string)g.Payload["n"]!).ToList();
        Assert.Equal(3 * 2, shown.Count);
        Assert.Equal(shown.Distinct(), shown);
        // Every viewer's answer to each question was taken once, the first question's too.
        Assert.Equal(3 * 3 * 2, sim.Store.Committed.Count(a => !a.Contestant));
    }

    [Fact]
    public void A_follower_times_from_when_it_had_the_question_and_the_director_counts_its_answers_once()
    {
        var sim = new Simulation();
        sim.NewDirector(lease: new Lease(true));
        sim.Viewer("v1");
        sim.Schedule(ProgrammeFile.Team, questions: 1, breakSeconds: 0);
        Assert.Null(sim.Director.StartNow());
        var director = sim.Director;
        var follower = new ProgrammeDirector(sim.Questions, sim.Store, sim.Records, sim, sim.Participants, sim.Clock, sim.Log.Add,
            new DirectorOptions(sim.Timings), new Lease(false));
        var committed = new List<StoredAnswer>();
        follower.Taken += committed.Add;
        // The run reaches the follower one second after the director saved it.
        director.Saved += run => sim.At(sim.Clock.Now + TimeSpan.FromSeconds(1), () => follower.Follow(Copy(run)));
        sim.RunUntil("StartInGame");
        sim.Run(() => follower.View().Current?.Shown is not null);
        var shownHere = follower.View().Current!.Shown!.Value;
        Assert.Equal(director.View().Current!.Shown!.Value + TimeSpan.FromSeconds(1), shownHere);

        sim.Clock.Now = shownHere + sim.Timings.WindowOpensEarliest + TimeSpan.FromSeconds(4);
        var right = follower.View().Current!.Question.Right;
        Assert.Equal(AnswerOutcome.Accepted, follower.ViewerAnswer("elsewhere", "v9", right, 0));
        var answer = Assert.Single(committed);
        Assert.Equal(sim.Timings.Window.TotalSeconds - 4, answer.TimeLeft, 2);

        director.Answered(answer);
        director.Answered(answer);
        Assert.Equal((1, 1), (director.View().Received, director.View().Acknowledged));
        // Commands are the director's: a follower's own is refused, never saved over the director's run.
        Assert.Equal("this node does not direct the programme", follower.Schedule(new ProgrammePlan(ProgrammeFile.Team, sim.Clock.Now.AddMinutes(5), 1)));
    }

    [Fact]
    public void A_follower_that_reads_the_run_from_the_store_mid_question_times_it_from_the_directors_sending()
    {
        var sim = new Simulation();
        sim.NewDirector(lease: new Lease(true));
        var viewer = sim.Viewer("v1");
        sim.Schedule(ProgrammeFile.Team, questions: 1, breakSeconds: 0);
        Assert.Null(sim.Director.StartNow());
        sim.RunUntil("StartInGame");
        var shown = sim.Director.View().Current!.Shown!.Value;

        // Started (or its bus back) three seconds into the window: its clients are late, not its clock.
        sim.Clock.Now = shown + sim.Timings.WindowOpensEarliest + TimeSpan.FromSeconds(3);
        var follower = new ProgrammeDirector(sim.Questions, sim.Store, sim.Records, sim, sim.Participants, sim.Clock, sim.Log.Add,
            new DirectorOptions(sim.Timings), new Lease(false));
        follower.FollowSaved();
        Assert.Equal(shown, follower.View().Current!.Shown);
        follower.Join(viewer.Connection);
        var late = viewer.Got[^1];
        Assert.Equal("StartInGame", late.Event);
        Assert.Equal(sim.Timings.Window.TotalSeconds - 3, double.Parse((string)late.Payload["tl"]!, System.Globalization.CultureInfo.InvariantCulture), 1);
        sim.Clock.Now += TimeSpan.FromSeconds(1);
        Assert.Equal(AnswerOutcome.Accepted, follower.ViewerAnswer("elsewhere", "v2", 1, 0));
        Assert.Equal(sim.Timings.Window.TotalSeconds - 4, sim.Store.Committed.Single(a => a.User == "v2").TimeLeft, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_contestant_answer_taken_elsewhere_while_the_bus_is_down_is_in_the_reveal(bool comesBackFirst)
    {
        var sim = new Simulation();
        sim.NewDirector(lease: new Lease(true));
        var contestants = Enumerable.Range(1, 8).Select(sim.Contestant).ToList();
        // Contestant 1 is on another node: his answer reaches only that node.
        contestants[0].Answers = _ => null;
        contestants[0].AnswersWhenAsked = false;
        sim.Schedule(ProgrammeFile.Team, questions: 1, breakSeconds: 0);
        Assert.Null(sim.Director.StartNow());
        var director = sim.Director;
        var follower = new ProgrammeDirector(sim.Questions, sim.Store, sim.Records, new Simulation(), sim.Participants, sim.Clock, sim.Log.Add,
            new DirectorOptions(sim.Timings), new Lease(false));
        var bus = true;
        director.Saved += run => { if (bus) follower.Follow(Copy(run)); };
        follower.Taken += answer => { if (bus) director.Answered(answer); };
        sim.RunUntil("StartInGame");

        bus = false;
        director.BusLost();
        sim.Clock.Now += sim.Timings.WindowOpensEarliest + TimeSpan.FromSeconds(1);
        var wrong = follower.View().Current!.Question.Right % 4 + 1;
        Assert.Equal(AnswerOutcome.Accepted, follower.ContestantAnswer("elsewhere", "1", wrong, "10.00", 0, 0));
        if (comesBackFirst)
        {
            // Back before the reveal: the director takes in what every node committed.
            bus = true;
            director.CatchUp([]);
            Assert.Equal(1, director.View().Acknowledged);
        }
        sim.RunUntil("CheckAnswer");

        var reveal = contestants[1].Got.Last(g => g.Event == "CheckAnswer").Payload;
        var side = (int)reveal["np1"]! == Protocol.TeamFormat.TeamOf(1) ? 1 : 2;
        Assert.Equal(wrong, (int)reveal[$"ans{side}1"]!);
        Assert.Single(sim.Store.Committed, a => a.User == "1");
    }

    private static ProgrammeRun Copy(ProgrammeRun run) =>
        System.Text.Json.JsonSerializer.Deserialize<ProgrammeRun>(System.Text.Json.JsonSerializer.Serialize(run))!;
}

using Protocol;
using Server.Programme.Director;
using Server.Tests.Programme.Support;

namespace Server.Tests.Programme;

/// <summary>The session registry's joins and leaves reach the director over the real wiring: a viewer who comes back
/// inside the window gets the question with the time left and is credited; one who leaves holds the reveal no longer.</summary>
public sealed class JoinWireTests : IDisposable
{
    private readonly WireHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_viewer_back_on_a_new_connection_inside_the_window_gets_the_time_left_answers_and_is_credited()
    {
        var sara = _h.Viewer("sara");
        var q = _h.OnFirstQuestion();
        _h.Clock.Now = q.Shown!.Value + TimeSpan.FromSeconds(12);

        var back = _h.Reconnect(sara);
        _h.Sessions.NotifyJoined(back.Id);

        var (eventName, payload) = Assert.Single(back.Got);
        Assert.Equal((ToClient.StartInGame, q.N, "14.7"), (eventName, (string?)payload!["n"], (string?)payload["tl"]));
        _h.Send(back, ToServer.setAnswerV, WireHarness.ViewerAnswer("sara", q.Question.Right, 0));
        WireHarness.Eventually(() => back.Count(ToClient.gav) == 1);
        Assert.Single(_h.Store.Answers(1, q.N), a => a.User == "sara");
    }

    [Fact]
    public void The_reveal_waits_for_a_viewer_present_at_the_question_until_his_last_session_ends()
    {
        var sara = _h.Viewer("sara");
        var omar = _h.Viewer("omar");
        var q = _h.OnFirstQuestion();
        _h.Send(sara, ToServer.setAnswerV, WireHarness.ViewerAnswer("sara", q.Question.Right, 0));
        WireHarness.Eventually(() => sara.Count(ToClient.gav) == 1);
        var full = q.Shown!.Value + ProgrammeTimings.Default.WindowCloses;
        Assert.Equal(full, _h.Director.Due);

        _h.Sessions.End(omar.Id);

        Assert.Equal(_h.Clock.Now + ProgrammeTimings.Default.AllAnswered, _h.Director.Due);
    }
}

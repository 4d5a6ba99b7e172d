/*
 * Steps an animator through a small state graph by advancing a fixture's time, then checks which
 * state it stands in. Each test builds a fresh fixture from the same JSON controller, so no state
 * or parameter carries over. After SetBool the tests advance time before they look at the state.
 */
namespace Toolkit.Tests.Animation;

public class AnimatorTransitionTests
{
    /// <summary>
    /// An entry without "from" applies in any state, so "busy" can be entered from "idle", while
    /// the way back is tied to "busy".
    /// </summary>
    private static AnimatorFixture Busy() => new("""
        { "default": "idle",
          "states": { "idle": null, "busy": null, "play login": "login open", "done": null },
          "parameters": { "state": false },
          "transitions": [
            { "from": "play login", "to": "done", "atEnd": true },
            { "to": "busy", "when": "state", "is": true },
            { "from": "busy", "to": "idle", "when": "state", "is": false } ] }
        """);

    [Fact]
    public void A_state_with_an_end_transition_moves_on_once_its_first_pass_is_over()
    {
        var fixture = Busy();
        fixture.Animator.Play("play login");

        // The first pass must end between 0.45 s and 0.45 + 0.1 = 0.55 s for both state checks to
        // hold.
        fixture.Advance(0.45);
        Assert.Equal("play login", fixture.Animator.CurrentState);
        fixture.Advance(0.1);
        Assert.Equal("done", fixture.Animator.CurrentState);
        Assert.Equal(1f, fixture.LoginScale);
    }

    [Fact]
    public void Parameters_drive_transitions_from_any_state_and_back()
    {
        var fixture = Busy();
        Assert.False(fixture.Animator.GetBool("state"));

        fixture.Animator.SetBool("state", true);
        fixture.Advance(1.0 / 60);
        Assert.Equal("busy", fixture.Animator.CurrentState);
        // The any-state entry still matches while the parameter is true, yet another second must
        // leave the animator in "busy".
        fixture.Advance(1);
        Assert.Equal("busy", fixture.Animator.CurrentState);

        fixture.Animator.SetBool("state", false);
        fixture.Advance(1.0 / 60);
        Assert.Equal("idle", fixture.Animator.CurrentState);
        Assert.False(fixture.Animator.GetBool("state"));
    }

    [Fact]
    public void An_undeclared_parameter_is_logged_and_not_set()
    {
        var fixture = Busy();

        fixture.Animator.SetBool("stat", true);
        fixture.Advance(0.1);

        Assert.False(fixture.Animator.GetBool("stat"));
        Assert.Equal("idle", fixture.Animator.CurrentState);
        Assert.Contains(fixture.Harness.LogTexts, t => t.Contains("no parameter \"stat\""));
    }
}

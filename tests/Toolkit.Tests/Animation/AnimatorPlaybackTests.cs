/*
 * Plays animator states on a scene tree and checks progress, pose and log. Each test builds an
 * AnimatorFixture, usually starts a state with Play, moves the clock by hand with Advance and
 * reads the animated objects back, so no real time passes. NormalizedTime counts in state lengths
 * and runs on past 1. The "login open" clip takes scale and opacity from 0 to 1 in 0.5 seconds, so
 * in "play login" the scale equals the progress up to 1.
 */
using System.Numerics;
using Toolkit.Elements;

namespace Toolkit.Tests.Animation;

public class AnimatorPlaybackTests
{
    /// <summary>
    /// Progress is the seconds played divided by the state length. For "reverse speed login" the
    /// length is 0.5 / 2 = 0.25, so 0.125 seconds give progress 0.5 and, played backwards, scale 1
    /// - 0.5 = 0.5. At progress 2 the opened panel simply holds scale 1.
    /// </summary>
    [Theory]
    // state, seconds played, progress, panel scale, state length
    [InlineData("play login", 0.25, 0.5, 0.5, 0.5)]
    [InlineData("play login", 0.5, 1.0, 1.0, 0.5)]
    [InlineData("play login", 1.0, 2.0, 1.0, 0.5)]
    [InlineData("reverse login", 0.125, 0.25, 0.75, 0.5)]
    [InlineData("reverse login", 0.5, 1.0, 0.0, 0.5)]
    [InlineData("reverse speed login", 0.125, 0.5, 0.5, 0.25)]
    [InlineData("reverse speed login", 0.25, 1.0, 0.0, 0.25)]
    public void States_progress_with_time_and_unauthored_reverses_play_the_opening_backwards(
        string state, double seconds, double progress, float scale, double length)
    {
        var fixture = AnimatorFixture.LoginPanel();

        Assert.True(fixture.Animator.Play(state));
        fixture.Advance(seconds);

        Assert.True(fixture.Animator.IsInState(state));
        Assert.Equal(state, fixture.Animator.CurrentState);
        Assert.Equal(progress, fixture.Animator.NormalizedTime, 6);
        Assert.Equal(length, fixture.Animator.StateLength, 9);
        Assert.Equal(scale, fixture.LoginScale, 5);
        Assert.Equal(scale, fixture.LoginOpacity, 5);
    }

    [Fact]
    public void Playing_a_state_again_starts_it_from_its_beginning()
    {
        var fixture = AnimatorFixture.LoginPanel();
        fixture.Animator.Play("play login");
        fixture.Advance(0.4);

        fixture.Animator.Play("play login");
        // Play resets the progress at once, before time advances again.
        Assert.Equal(0, fixture.Animator.NormalizedTime);
        fixture.Advance(0.1);

        // 0.1 of 0.5 seconds is 0.2; without the restart the 0.4 seconds played before would bring
        // it to 1.
        Assert.Equal(0.2, fixture.Animator.NormalizedTime, 6);
        Assert.Equal(0.2f, fixture.LoginScale, 5);
    }

    [Fact]
    public void Speed_zero_freezes_the_state_and_leaves_code_free_to_set_the_animated_values()
    {
        var fixture = AnimatorFixture.LoginPanel();
        fixture.Animator.Play("play login");
        fixture.Advance(0.1);
        fixture.Animator.Speed = 0;
        fixture.Advance(1);

        Assert.Equal(0.2, fixture.Animator.NormalizedTime, 6);
        Assert.Equal(0.2f, fixture.LoginScale, 5);
        // A frozen animator must stop writing its pose, or the next advance would put the scale
        // back to 0.2.
        fixture.Find("login").Scale = Vector3.One;
        fixture.Advance(0.5);
        Assert.Equal(Vector3.One, fixture.Find("login").Scale);

        fixture.Animator.Speed = 1;
        fixture.Advance(0.1);
        // Play goes on from 0.2 without catching up on the frozen 1.5 seconds: (0.1 + 0.1) / 0.5 =
        // 0.4. The animator writes its pose again, over the scale set by code.
        Assert.Equal(0.4, fixture.Animator.NormalizedTime, 6);
        Assert.Equal(0.4f, fixture.LoginScale, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => fixture.Animator.Speed = -1);
    }

    [Theory]
    [InlineData("play nothing")]
    [InlineData("reverse nothing")]
    [InlineData("")]
    public void Playing_a_state_that_is_not_authored_logs_and_changes_nothing(string missing)
    {
        var fixture = AnimatorFixture.LoginPanel();
        fixture.Animator.Play("play login");
        fixture.Advance(0.25);

        Assert.False(fixture.Animator.Play(missing));
        fixture.Advance(0.1);

        Assert.Equal("play login", fixture.Animator.CurrentState);
        // The running state is undisturbed by the failed call: (0.25 + 0.1) / 0.5 = 0.7.
        Assert.Equal(0.7, fixture.Animator.NormalizedTime, 6);
        Assert.Contains(fixture.Harness.LogTexts, t => t == $"animator Canvas/pop up: no state \"{missing}\"");
    }

    [Fact]
    public void An_animator_on_an_inactive_object_does_not_advance()
    {
        var fixture = AnimatorFixture.LoginPanel();
        fixture.Animator.Play("play login");
        fixture.Advance(0.1);

        fixture.Harness.Scenes.Find("Canvas/pop up")!.SetActive(false);
        fixture.Advance(1);
        // The second spent inactive does not count, so progress stays at 0.1 / 0.5 = 0.2.
        Assert.Equal(0.2, fixture.Animator.NormalizedTime, 6);

        fixture.Harness.Scenes.Find("Canvas/pop up")!.SetActive(true);
        fixture.Advance(0.1);
        // Activating the object continues the state where it stood instead of starting it over.
        Assert.Equal(0.4, fixture.Animator.NormalizedTime, 6);
    }

    [Fact]
    public void Every_kind_of_track_writes_its_value_to_the_target()
    {
        // The clip is written inside the state instead of being named, so the fixture's clip
        // lookup is not needed. No default is given, and the test starts the state itself.
        var fixture = new AnimatorFixture("""
            { "states": { "all": { "clip": { "duration": 1, "tracks": [
                { "path": "login", "property": "position", "keys": [ { "time": 0, "value": [0, 0] }, { "time": 1, "value": [100, -40] } ] },
                { "path": "login", "property": "rotation", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 90 } ] },
                { "path": "title", "property": "color", "keys": [ { "time": 0, "value": "#000000" }, { "time": 1, "value": "#FF000080" } ] },
                { "path": "sign", "property": "color", "keys": [ { "time": 0, "value": [1, 1, 1, 1] }, { "time": 1, "value": [0, 0, 1, 0] } ] },
                { "path": "sign", "property": "active", "keys": [ { "time": 0, "value": true }, { "time": 0.75, "value": false } ] },
                { "path": "", "property": "scale", "keys": [ { "time": 0, "value": [1, 1, 1] }, { "time": 1, "value": [2, 3, 1] } ] } ] } } } }
            """);

        fixture.Animator.Play("all");
        fixture.Advance(0.5);

        var login = fixture.Find("login");
        Assert.Equal(new Vector2(50, -20), login.Position);
        Assert.Equal(45f, login.Rotation, 4);
        var title = fixture.Find("title").Get<TextElement>()!.Color;
        Assert.Equal(0.5f, title.R, 2);
        // The last two digits of "#FF000080" are alpha, 128 / 255 or about 0.5. A colour without
        // them is opaque, so halfway lies (1 + 0.5) / 2 = 0.75.
        Assert.Equal(0.75f, title.A, 2);
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 0.5f), fixture.Find("sign").Get<PictureElement>()!.Color);
        // An active track does not blend: it keeps true until the key at 0.75, and that key counts
        // from its own time on, as the next advance shows.
        Assert.True(fixture.Find("sign").ActiveSelf);
        // The empty path means the animator's own object, and each axis blends separately: 1 to 2
        // gives 1.5, 1 to 3 gives 2.
        Assert.Equal(new Vector3(1.5f, 2f, 1f), fixture.Harness.Scenes.Find("Canvas/pop up")!.Scale);

        fixture.Advance(0.25);
        Assert.False(fixture.Find("sign").ActiveSelf);
    }

    [Fact]
    public void A_track_whose_target_is_missing_is_logged_once_and_the_others_still_play()
    {
        // The two tracks that cannot play stand before the good one, so giving up at the first
        // failure would leave the login panel unscaled. They fail in different ways: "gone" is no
        // object at all, while "title" exists but has no opacity group.
        var fixture = new AnimatorFixture("""
            { "states": { "open": { "clip": { "duration": 1, "tracks": [
                { "path": "gone", "property": "scale", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1 } ] },
                { "path": "title", "property": "opacity", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1 } ] },
                { "path": "login", "property": "scale", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1 } ] } ] } } } }
            """);

        fixture.Animator.Play("open");
        fixture.Advance(0.5);

        Assert.Equal(0.5f, fixture.LoginScale, 5);
        Assert.Single(fixture.Harness.LogTexts, t => t.Contains("no object \"gone\""));
        Assert.Single(fixture.Harness.LogTexts, t => t.Contains("\"Canvas/pop up/title\" has no opacity group"));
    }

    [Fact]
    public void A_looping_state_counts_progress_past_one_and_wraps_its_pose()
    {
        var fixture = new AnimatorFixture("""
            { "default": "pulse", "states": { "pulse": { "clip": { "duration": 1, "loop": true, "tracks": [
                { "path": "login", "property": "rotation", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 360 } ] } ] } } } }
            """);

        // Nothing calls Play here: the default state starts by itself.
        fixture.Advance(2.25);

        Assert.Equal("pulse", fixture.Animator.CurrentState);
        Assert.Equal(2.25, fixture.Animator.NormalizedTime, 6);
        // The pose uses only the fraction of the progress: 2.25 wraps to 0.25, and 0.25 * 360 = 90
        // degrees.
        Assert.Equal(90f, fixture.Find("login").Rotation, 2);
    }
}

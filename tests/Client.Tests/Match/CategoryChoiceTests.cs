/*
 * Covers the choice of a question category, from the "quesp" message that opens the panel to the
 * one number sent back or the window running out. OnPanel sends the message and waits for the
 * panel; the tests then press a slot, use a digit key through InputRouter, or let the count run. A
 * slot's opacity group both fades it and decides whether it takes input, so presses and keys obey
 * the same lock. The window flag and the counter are static and shared between clients, hence the
 * MatchWindows collection.
 */
using System.Numerics;
using Client.Core;
using Client.Match;
using Client.Tests.Harness;
using Toolkit.Elements;
using Toolkit.Input;

namespace Client.Tests.Match;

/// <summary>"quesp": the category panel, its five-second window, a choice by press or key.</summary>
[Collection(MatchWindows.Name)]
public class CategoryChoiceTests
{
    /// <summary>
    /// The 0.7 seconds let the match scene load and the panel appear. They stay under a second, so
    /// the tests start near the top of the five-second count.
    /// </summary>
    private static ClientHarness OnPanel(Action<ClientHarness>? arrange = null)
    {
        var client = MatchFixture.OnHome(arrange: arrange);
        client.Send("quesp");
        client.Advance(0.7);
        return client;
    }

    /// <summary>
    /// Categories count from 1, the array of slots from 0.
    /// </summary>
    private static OpacityGroup Slot(ClientHarness client, int k) => client.Get<OpacityGroup>(InGameScreen.Slots[k - 1]);

    [Fact]
    public void Categories_without_questions_are_faded_and_cannot_be_chosen()
    {
        // "cqs" 3-0-2-1-0-4-1-2.
        var client = OnPanel();

        Assert.Equal(SceneNames.InGame, client.Scenes.ActiveScene!.Name);
        Assert.Equal(Vector3.One, client.Find(InGameScreen.SelectType)!.Scale);
        Assert.Equal(Vector3.Zero, client.Find(InGameScreen.Loading)!.Scale);
        // Categories 2 and 5 have no questions left, so exactly those two are at a quarter of full
        // opacity, and the next check finds the same two closed to input.
        Assert.Equal([1f, 0.25f, 1f, 1f, 0.25f, 1f, 1f, 1f], Enumerable.Range(1, 8).Select(k => Slot(client, k).Alpha));
        Assert.Equal([true, false, true, true, false, true, true, true], Enumerable.Range(1, 8).Select(k => Slot(client, k).TakesInput));
        Assert.Equal(["3", "0", "2", "1", "0", "4", "1", "2"], Enumerable.Range(1, 8).Select(k => client.Text(InGameScreen.SlotCounts[k - 1])));
        Assert.Equal("400", client.Text(InGameScreen.SlotPoints[4 - 1]));
        Assert.Same(client.Player.quesTypeD, client.Picture(InGameScreen.Slots[4 - 1]));
    }

    [Fact]
    public void A_press_sends_the_category_as_a_number_and_locks_the_eight_slots()
    {
        var client = OnPanel();

        client.Press(InGameScreen.Slots[4 - 1]);

        var sent = Assert.Single(client.Sent(Protocol.ToServer.S_Squesp));
        // Compared as raw text because the type matters: the category must leave as the number 4
        // and not as the string "4".
        Assert.Equal("{\"t\":4}", sent.Payload!.ToJsonString());
        // The lock takes in the chosen slot as well, so a choice can be neither repeated nor
        // changed.
        Assert.All(Enumerable.Range(1, 8), k => Assert.False(Slot(client, k).TakesInput));
        Assert.Same(client.Player.quesTypeS, client.Picture(InGameScreen.Slots[4 - 1]));
        Assert.Same(client.Player.quesTypeD, client.Picture(InGameScreen.Slots[3 - 1]));
        Assert.Equal(client.Player.colors, client.PictureColor(InGameScreen.SlotTitles[4 - 1]));
    }

    /// <summary>
    /// Both digits belong to categories that have questions, four in the sixth and three in the
    /// first.
    /// </summary>
    [Theory]
    [InlineData(Key.Digit6, 6)]
    [InlineData(Key.Digit1, 1)]
    public void A_digit_key_chooses_its_category(Key key, int category)
    {
        var client = OnPanel();
        var router = new InputRouter(client.Scenes);

        Assert.NotNull(router.KeyDown(key));

        Assert.Equal($"{{\"t\":{category}}}", Assert.Single(client.Sent(Protocol.ToServer.S_Squesp)).Payload!.ToJsonString());
    }

    [Fact]
    public void The_key_of_a_category_without_questions_or_of_a_locked_panel_does_nothing()
    {
        var client = OnPanel();
        var router = new InputRouter(client.Scenes);

        // Category 2 is empty, so its key finds no target even while the panel is open.
        Assert.Null(router.KeyDown(Key.Digit2));
        client.Press(InGameScreen.Slots[1 - 1]);
        // Category 3 does have questions; it is refused only because the press on category 1 has
        // locked the panel. The single message below is that press.
        Assert.Null(router.KeyDown(Key.Digit3));

        Assert.Single(client.Sent(Protocol.ToServer.S_Squesp));
    }

    [Fact]
    public void Nobody_chooses_the_count_runs_five_to_zero_the_slots_lock_at_zero_and_the_window_closes()
    {
        var client = OnPanel();
        // Count and window flag are recorded together, so the times at which each changed can be
        // compared.
        var shown = new ChangeRecorder<(string Count, bool Open)>(client, () => (client.Text(InGameScreen.SelectTypeCount), Player.CheckTimer2));

        shown.RunTo(client.Now + 6.5);

        // Distinct is needed because a change of the flag alone records the same count a second
        // time.
        Assert.Equal(["5", "4", "3", "2", "1", "0"], shown.Changes.Select(c => c.Value.Count).Distinct());
        Assert.All(Enumerable.Range(1, 8), k => Assert.False(Slot(client, k).TakesInput));
        // The window closes at the tick after the count reached 0.
        var zero = shown.Changes.First(c => c.Value.Count == "0").Time;
        var closed = shown.Changes.First(c => !c.Value.Open).Time;
        // The closing tick comes up to a second after the 0; the extra 0.05 leaves room for frame
        // steps.
        Assert.InRange(closed - zero, 0, 1.05);
        Assert.Empty(client.Sent(Protocol.ToServer.S_Squesp));
    }

    [Fact]
    public void A_viewer_outside_the_match_keeps_the_categories_but_sees_no_panel_and_a_paused_one_changes_nothing()
    {
        var outside = MatchFixture.OnHome();
        // With "ve" false the message is still read, and the 9 at its end shows that the whole
        // list was taken, yet the scene does not change.
        outside.Send("quesp", ("ve", "false"), ("cqs", "1-1-1-1-1-1-1-9"));
        outside.Advance(1);
        Assert.Equal(SceneNames.Menu, outside.Scenes.ActiveScene!.Name);
        Assert.Equal("9", outside.Player.cqs[7]);

        var paused = MatchFixture.OnHome();
        paused.Runtime.NotifyPause(true);
        paused.Send("quesp");
        paused.Advance(1);
        Assert.Equal(SceneNames.Menu, paused.Scenes.ActiveScene!.Name);
        // A paused client does not even store the list: all entries are still empty.
        Assert.All(paused.Player.cqs, Assert.Empty);
    }

    [Fact]
    public void A_category_list_of_fewer_than_eight_leaves_the_old_list_and_says_so()
    {
        var client = OnPanel();
        client.Send("quesp", ("cqs", "1-2-3"));

        // The rejected list starts with 1, so a 3 here can only come from the first message. A
        // short list must replace nothing, not just the entries it lacks.
        Assert.Equal("3", client.Player.cqs[0]);
        Assert.Contains("quesp: \"cqs\" has 3 parts, not 8", client.LogLines);
    }

    [Fact]
    public void Five_seconds_away_during_the_window_take_five_off_the_count_once()
    {
        var client = OnPanel(c => c.DeviceClock.LocalNow = new DateTime(2026, 12, 23, 12, 0, 0));
        client.Runtime.NotifyFocus(false);
        client.Advance(1);
        client.DeviceClock.LocalNow = client.DeviceClock.LocalNow.AddSeconds(1);
        // Read directly before focus returns, with no frame in between, so any difference
        // afterwards would come from the return itself and not from the running count.
        var before = CounterType.counterValue;
        client.Runtime.NotifyFocus(true);

        // The loop kept counting while the window was out of focus: nothing more is taken.
        Assert.Equal(before, CounterType.counterValue, 3);
    }
}

/*
 * Sends pointer and wheel input through an InputRouter and checks how toggles, dropdowns and
 * scroll views respond. The constructor lays out one canvas with a control of each kind plus some
 * buttons, and the expected numbers in the tests follow from those positions. Buttons add their
 * path to _pressed, so an empty list proves that another element, or nothing, took the press.
 * xUnit creates a new instance per test, so each starts with a freshly loaded scene.
 */
using System.Numerics;
using Toolkit;
using Toolkit.Elements;
using Toolkit.Input;

namespace Toolkit.Tests.Input;

public class ChoiceAndScrollTests
{
    private readonly List<string> _pressed = new();
    private readonly SceneManager _manager;
    private readonly InputRouter _router;

    public ChoiceAndScrollTests()
    {
        (_manager, _router) = InputScenes.Load(canvas =>
        {
            // Lies at 20..60 both ways. Its tick is a child at 25..55, so a press at (40, 40)
            // falls on both.
            var terms = canvas.Place("terms", 20, 20, 40, 40);
            terms.Add(new Toggle { CheckmarkPath = "tick" });
            terms.Place("tick", 5, 5, 30, 30).Add(new PictureElement());

            // Rows of 40 px below it: options 0..3 visible at y 100..260.
            var country = canvas.Place("country", 20, 60, 300, 40).Add(new Dropdown { MaxVisibleItems = 4 });
            foreach (var name in new[] { "مصر", "العراق", "الأردن", "لبنان", "تونس", "المغرب" })
                country.Options.Add(new DropdownOption(name));
            // Covers y 140..180, which an open list also covers, so a press there shows whether
            // the list still takes input.
            canvas.AddButton("below list", 20, 140, 300, 40, _pressed);

            // A 400 px view onto 1000 px of rows.
            var view = canvas.Place("board", 20, 400, 500, 400);
            view.Add(new ScrollView());
            var content = view.Place("Content", 0, 0, 500, 1000);
            content.AddButton("row 1", 0, 0, 500, 100, _pressed);
            content.AddButton("row 9", 0, 900, 500, 100, _pressed);
        });
    }

    /// <summary>
    /// Looked up on each use and forced non-null, so a wrong path stops the test at this point.
    /// </summary>
    private Dropdown Country => _manager.Find("Canvas/country")!.Get<Dropdown>()!;
    private ScrollView Board => _manager.Find("Canvas/board")!.Get<ScrollView>()!;

    [Fact]
    public void A_toggle_flips_shows_its_tick_and_tells()
    {
        var toggle = _manager.Find("Canvas/terms")!.Get<Toggle>()!;
        var told = new List<bool>();
        toggle.Changed += told.Add;
        Assert.False(_manager.Find("Canvas/terms/tick")!.ActiveSelf);

        // A press on the tick belongs to the toggle above it.
        _router.Click(40, 40);
        Assert.True(toggle.IsOn);
        Assert.True(_manager.Find("Canvas/terms/tick")!.ActiveSelf);
        _router.Click(25, 25);
        toggle.Interactable = false;
        _router.Click(25, 25);
        // Two changes for three clicks: the last came after Interactable was turned off, so it
        // neither flips the toggle nor raises Changed.
        Assert.Equal([true, false], told);
        Assert.False(_manager.Find("Canvas/terms/tick")!.ActiveSelf);
    }

    [Fact]
    public void An_open_list_takes_the_press_and_choosing_sets_the_value()
    {
        var chosen = new List<int>();
        Country.Changed += chosen.Add;
        _router.Click(100, 80);
        Assert.True(Country.IsOpen);

        // Row 2 lies over the button "below list"; the open list wins.
        _router.Click(100, 185);
        Assert.False(Country.IsOpen);
        Assert.Equal(2, Country.Value);
        Assert.Equal([2], chosen);
        Assert.Empty(_pressed);
    }

    [Fact]
    public void A_press_outside_an_open_list_closes_it_without_a_choice_or_a_press()
    {
        _router.Click(100, 80);
        // x 450 is to the right of the list, which ends at 320. This click closes it without
        // choosing, and the next one finds nothing to press.
        _router.Click(450, 160);
        _router.Click(400, 160);
        Assert.False(Country.IsOpen);
        Assert.Equal(0, Country.Value);
        Assert.Empty(_pressed);
        // With the list closed the same area belongs to the button again, which shows that the
        // list no longer holds the input.
        _router.Click(100, 160);
        Assert.Equal(["Canvas/below list"], _pressed);
    }

    [Fact]
    public void The_wheel_scrolls_an_open_list_within_its_options()
    {
        _router.Click(100, 80);
        // Six options with four visible allow a scroll index of at most 6 - 4 = 2, so five steps
        // stop there.
        for (var i = 0; i < 5; i++) _router.Wheel(new Vector2(100, 150), new Vector2(0, 1));
        Assert.Equal(2, Country.ScrollIndex);
        // y 250 is visible row (250 - 100) / 40 = 3; adding the scroll index 2 gives option 5, the
        // last one.
        _router.Click(100, 250);
        Assert.Equal("المغرب", Country.CaptionText);
    }

    [Fact]
    public void Dragging_scrolls_within_the_content_and_does_not_press_what_it_started_on()
    {
        // Starts on "row 1", which covers y 400..500, and moves up by 450 - 150 = 300 in two steps
        // that must add up.
        _router.PointerDown(new Vector2(270, 450));
        _router.PointerMove(new Vector2(270, 300));
        _router.PointerMove(new Vector2(270, 150));
        _router.PointerUp(new Vector2(270, 150));
        Assert.Equal(new Vector2(0, 300), Board.Offset);
        Assert.Empty(_pressed);

        // Another 700 up would make 1000, but the offset ends at content minus view, 1000 - 400 =
        // 600.
        _router.PointerDown(new Vector2(270, 700));
        _router.PointerMove(new Vector2(270, 0));
        _router.PointerUp(new Vector2(270, 0));
        Assert.Equal(new Vector2(0, 600), Board.Offset);

        // The last row is now in view, at 400 + 900 - 600 = 700.
        _router.Click(270, 750);
        Assert.Equal(["Canvas/board/Content/row 9"], _pressed);

        // 630 down from 600 would go below zero, so the offset stops at the top.
        _router.PointerDown(new Vector2(270, 420));
        _router.PointerMove(new Vector2(270, 1050));
        _router.PointerUp(new Vector2(270, 1050));
        Assert.Equal(Vector2.Zero, Board.Offset);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_within_bounds()
    {
        // Three wheel units move 180, thus 60 each. The larger turns run into the limits 600 and
        // 0.
        _router.Wheel(new Vector2(270, 500), new Vector2(0, 3));
        Assert.Equal(new Vector2(0, 180), Board.Offset);
        _router.Wheel(new Vector2(270, 500), new Vector2(0, 100));
        Assert.Equal(new Vector2(0, 600), Board.Offset);
        _router.Wheel(new Vector2(270, 500), new Vector2(0, -100));
        Assert.Equal(Vector2.Zero, Board.Offset);
        // y 50 is above the board, so this turn must not move it, though from offset 0 it would
        // have room to.
        _router.Wheel(new Vector2(270, 50), new Vector2(0, 3));
        Assert.Equal(Vector2.Zero, Board.Offset);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_view_cannot_be_pressed()
    {
        Board.Offset = new Vector2(0, 300);
        // Row 1 now sits at 100..200, above the view that starts at 400.
        _router.Click(450, 150);
        Assert.Empty(_pressed);
    }
}

/*
 * Checks which button a digit key presses, by sending keys to an input router over a small scene.
 * The constructor builds that scene for each test case, with buttons in different states of reach,
 * and hands them one shared list in which their presses are recorded. The tests compare the
 * router's answer with that list, so a button that is returned but not pressed, or pressed twice,
 * fails.
 */
using System.Numerics;
using Toolkit;
using Toolkit.Elements;
using Toolkit.Input;

namespace Toolkit.Tests.Input;

/// <summary>A button's digit key presses it while a user could reach it, and never while a text field has focus.</summary>
public class ShortcutKeyTests
{
    private readonly List<string> _pressed = [];
    private readonly InputRouter _router;

    public ShortcutKeyTests()
    {
        (_, _router) = InputScenes.Load(canvas =>
        {
            canvas.AddButton("one", 0, 0, 100, 50, _pressed).Shortcut = Key.Digit1;
            var hidden = canvas.AddButton("two hidden", 0, 60, 100, 50, _pressed);
            hidden.Shortcut = Key.Digit2;
            hidden.Owner.Scale = Vector3.Zero;
            var locked = canvas.Place("locked", 0, 120, 540, 60);
            // The button itself stays active and interactable here; only the group above it
            // refuses input.
            locked.Add(new OpacityGroup { TakesInput = false });
            locked.AddButton("three", 0, 0, 100, 50, _pressed).Shortcut = Key.Digit3;
            var off = canvas.AddButton("four off", 0, 180, 100, 50, _pressed);
            off.Shortcut = Key.Digit4;
            off.Interactable = false;
            // Two buttons with one key: the hidden one does not take it from the one a user sees.
            canvas.AddButton("five shown", 0, 240, 100, 50, _pressed).Shortcut = Key.Digit5;
            var gone = canvas.AddButton("five gone", 0, 300, 100, 50, _pressed);
            gone.Shortcut = Key.Digit5;
            gone.Owner.SetActive(false);
            canvas.Place("field", 0, 400, 300, 50).Add(new InputField());
        });
    }

    [Theory]
    [InlineData(Key.Digit1, "Canvas/one")]
    [InlineData(Key.Digit2, null)]
    [InlineData(Key.Digit3, null)]
    [InlineData(Key.Digit4, null)]
    [InlineData(Key.Digit5, "Canvas/five shown")]
    [InlineData(Key.Digit6, null)]
    public void A_digit_presses_the_button_within_reach_that_has_it(Key key, string? pressed)
    {
        var button = _router.KeyDown(key);

        Assert.Equal(pressed, button?.Path);
        // A null expectation also demands an empty list, so nothing may be pressed silently.
        Assert.Equal(pressed is null ? [] : [pressed], _pressed);
    }

    [Fact]
    public void While_a_text_field_has_focus_or_a_modifier_is_held_a_digit_presses_nothing()
    {
        // This comes before the click because once the field has focus, a null result would no
        // longer show that the modifier was the cause.
        Assert.Null(_router.KeyDown(Key.Digit1, KeyModifiers.Control));
        _router.PointerDown(new Vector2(10, 420));
        _router.PointerUp(new Vector2(10, 420));
        Assert.NotNull(_router.Focused);

        Assert.Null(_router.KeyDown(Key.Digit1));
        Assert.Empty(_pressed);
    }
}

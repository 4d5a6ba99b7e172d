/*
 * Handle takes one SDL event at a time, turns any position it carries into design coordinates and
 * passes it to the router. Down and Up keep Pressed in step with the pointer, while a key press
 * that the router answers with an object sets it until that key comes up. The letterbox and pixel
 * density are asked for at conversion time, so a resized window needs no call here.
 */
using System.Numerics;
using SDL;
using Toolkit.Desktop.Window;
using Toolkit.Elements;
using Toolkit.Input;
using static SDL.SDL3;

namespace Toolkit.Desktop.Input;

/// <summary>
/// Turns SDL mouse, touch, wheel, key and text events into the toolkit's input calls, in design
/// coordinates. Mouse and touch both press; a second finger is ignored while one is down.
/// </summary>
public sealed class SdlInput(InputRouter router, Func<Letterbox> letterbox, Func<float> pixelDensity)
{
    /// <summary>
    /// The finger acting as the pointer, or null when none is down. Events of other fingers match
    /// no case and return false.
    /// </summary>
    private SDL_FingerID? _finger;
    /// <summary>
    /// The key whose release clears Pressed.
    /// </summary>
    private Key? _keyPressed;

    /// <summary>The object under the pointer while it is held down, for the pressed look.</summary>
    public SceneObject? Pressed { get; private set; }

    public InputRouter Router => router;

    /// <summary>Handles one event; false when it was not an input event.</summary>
    public unsafe bool Handle(in SDL_Event e)
    {
        switch (e.Type)
        {
            // SDL can also report a touch as mouse events, marked SDL_TOUCH_MOUSEID. Skipping
            // those keeps one touch from pressing twice, here and through the finger cases.
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when e.button.button == (byte)SDLButton.SDL_BUTTON_LEFT && e.button.which != SDL_TOUCH_MOUSEID:
                Down(FromWindow(e.button.x, e.button.y));
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION when e.motion.which != SDL_TOUCH_MOUSEID:
                router.PointerMove(FromWindow(e.motion.x, e.motion.y));
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when e.button.button == (byte)SDLButton.SDL_BUTTON_LEFT && e.button.which != SDL_TOUCH_MOUSEID:
                Up(FromWindow(e.button.x, e.button.y));
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                // A flipped wheel reports both axes negated, so the sign undoes that: y = 1
                // reaches the router as -1, or as 1 when flipped.
                float sign = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1 : 1;
                // SDL's wheel y grows away from the user; scrolling content moves the other way.
                router.Wheel(FromWindow(e.wheel.mouse_x, e.wheel.mouse_y), new Vector2(e.wheel.x * sign, -e.wheel.y * sign));
                return true;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN when _finger == null:
                _finger = e.tfinger.fingerID;
                Down(FromNormalised(e.tfinger.x, e.tfinger.y));
                return true;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION when _finger == e.tfinger.fingerID:
                router.PointerMove(FromNormalised(e.tfinger.x, e.tfinger.y));
                return true;
            // A cancelled finger ends the press just as a lifted one does; otherwise _finger would
            // stay set and block every later touch.
            case SDL_EventType.SDL_EVENT_FINGER_UP or SDL_EventType.SDL_EVENT_FINGER_CANCELED when _finger == e.tfinger.fingerID:
                _finger = null;
                Up(FromNormalised(e.tfinger.x, e.tfinger.y));
                return true;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                // Only mapped keys reach the router. When it returns null, Pressed stays as it
                // was, yet the event still counts as handled.
                if (MapKey(e.key.key) is { } key && router.KeyDown(key, Modifiers(e.key.mod)) is { } byKey)
                {
                    // The key's button shows the same pressed look as a click until the key comes up.
                    Pressed = byKey;
                    _keyPressed = key;
                }
                return true;
            case SDL_EventType.SDL_EVENT_KEY_UP:
                // Mapped keys are compared, not key codes, so releasing some other key leaves the
                // pressed look in place.
                if (_keyPressed is { } held && MapKey(e.key.key) == held)
                {
                    Pressed = null;
                    _keyPressed = null;
                }
                return true;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                // Text typed with Ctrl down is dropped, so a shortcut does not also insert its
                // letter.
                if (e.text.GetText() is { Length: > 0 } text && !ControlHeld())
                    router.TextInput(text);
                return true;
            default:
                return false;
        }
    }

    private void Down(Vector2 point)
    {
        // The hit is taken before the router acts on the press, so Pressed names what lay under
        // the pointer at that moment.
        var hit = router.HitTest(point);
        Pressed = Pressable(hit);
        router.PointerDown(point);
    }

    private void Up(Vector2 point)
    {
        Pressed = null;
        router.PointerUp(point);
    }

    /// <summary>The button or check box a press on <paramref name="hit"/> works, walking up from a label.</summary>
    private static SceneObject? Pressable(SceneObject? hit)
    {
        // The search starts at the hit itself, so the nearest button or check box wins; a null hit
        // gives null.
        for (var o = hit; o != null; o = o.Parent)
            if (o.Get<Button>() != null || o.Get<Toggle>() != null)
                return o;
        return null;
    }

    /// <summary>
    /// Mouse positions are in window units and the letterbox works in pixels: at density 2, (100,
    /// 50) becomes (200, 100) before ToDesign.
    /// </summary>
    private Vector2 FromWindow(float x, float y) => letterbox().ToDesign(new Vector2(x, y) * pixelDensity());

    private Vector2 FromNormalised(float x, float y)
    {
        // Touch positions run from 0 to 1 across the window, so x = 0.5 in a box 1920 pixels wide
        // is pixel 960. One box serves both the scaling and ToDesign, so the two cannot disagree.
        var box = letterbox();
        return box.ToDesign(new Vector2(x * box.PixelWidth, y * box.PixelHeight));
    }

    /// <summary>
    /// Asks SDL for the current modifier state, because a text event carries none.
    /// </summary>
    private static bool ControlHeld() => (SDL_GetModState() & SDL_Keymod.SDL_KMOD_CTRL) != 0;

    /// <summary>
    /// Ctrl and the GUI key (Command on a Mac) both count as Control.
    /// </summary>
    private static KeyModifiers Modifiers(SDL_Keymod mod) =>
        ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0 ? KeyModifiers.Shift : KeyModifiers.None)
        | ((mod & (SDL_Keymod.SDL_KMOD_CTRL | SDL_Keymod.SDL_KMOD_GUI)) != 0 ? KeyModifiers.Control : KeyModifiers.None);

    /// <summary>
    /// Null means the toolkit has no use for the key. Keypad digits and keypad Enter share the
    /// values of the main keys.
    /// </summary>
    public static Key? MapKey(SDL_Keycode code) => (uint)code switch
    {
        SDLK_BACKSPACE => Key.Backspace,
        SDLK_DELETE => Key.Delete,
        SDLK_LEFT => Key.Left,
        SDLK_RIGHT => Key.Right,
        SDLK_UP => Key.Up,
        SDLK_DOWN => Key.Down,
        SDLK_HOME => Key.Home,
        SDLK_END => Key.End,
        SDLK_RETURN or SDLK_KP_ENTER => Key.Enter,
        SDLK_TAB => Key.Tab,
        SDLK_ESCAPE => Key.Escape,
        SDLK_A => Key.A,
        SDLK_C => Key.C,
        SDLK_V => Key.V,
        SDLK_X => Key.X,
        SDLK_1 or SDLK_KP_1 => Key.Digit1,
        SDLK_2 or SDLK_KP_2 => Key.Digit2,
        SDLK_3 or SDLK_KP_3 => Key.Digit3,
        SDLK_4 or SDLK_KP_4 => Key.Digit4,
        SDLK_5 or SDLK_KP_5 => Key.Digit5,
        SDLK_6 or SDLK_KP_6 => Key.Digit6,
        SDLK_7 or SDLK_KP_7 => Key.Digit7,
        SDLK_8 or SDLK_KP_8 => Key.Digit8,
        SDLK_9 or SDLK_KP_9 => Key.Digit9,
        _ => null,
    };
}

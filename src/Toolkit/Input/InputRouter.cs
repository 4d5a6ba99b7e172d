using System.Numerics;
using Toolkit.Elements;

namespace Toolkit.Input;

/// <summary>
/// Turns pointer, wheel, key and text events (points in design pixels) into element actions: presses of
/// buttons and toggles, opening and choosing in drop-downs, focus and editing of input fields, and
/// dragging and wheeling of scroll views. A press counts when the pointer goes down and up on the same
/// element without dragging a scroll view in between.
/// </summary>
public sealed class InputRouter
{
    private readonly SceneManager _scenes;
    private Component? _pressTarget;
    private ScrollView? _dragTarget;
    private Vector2 _downAt;
    private Vector2 _lastAt;
    private bool _isDown;
    private bool _dragging;
    private bool _downInList;
    private float _listDragRows;

    public InputRouter(SceneManager scenes, IClipboard? clipboard = null, ITextMeasurer? textMeasurer = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        _scenes = scenes;
        Clipboard = clipboard ?? new MemoryClipboard();
        TextMeasurer = textMeasurer ?? ApproximateTextMeasurer.Instance;
    }

    public IClipboard Clipboard { get; set; }
    public ITextMeasurer TextMeasurer { get; set; }

    /// <summary>How far (design pixels) the pointer may move before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10;

    public InputField? Focused { get; private set; }

    /// <summary>Raised when focus moves, so the platform can start or stop its text input.</summary>
    public event Action<InputField?>? FocusChanged;

    /// <summary>The drop-down whose list is open; it takes every press until it closes.</summary>
    public Dropdown? OpenDropdown { get; private set; }

    public SceneObject? HitTest(Vector2 point) => HitTester.TopmostAt(_scenes.DrawRoots(), point);

    /// <summary>The button within the user's reach whose shortcut is <paramref name="key"/>, topmost first.</summary>
    private Button? ShortcutButton(Key key)
    {
        Button? found = null;
        LayoutEngine.Walk(_scenes.DrawRoots(), (o, box) =>
        {
            if (!o.ActiveSelf || o.IsDestroyed || !box.IsVisible) return false;
            if (o.Get<OpacityGroup>() is { } group && (!group.TakesInput || group.Alpha <= 0)) return false;
            if (o.Get<Button>() is { Interactable: true, Enabled: true } button && button.Shortcut == key) found = button;
            return true;
        });
        return found;
    }

    public void PointerDown(Vector2 point)
    {
        ForgetDeadTargets();
        _isDown = true;
        _dragging = false;
        _downAt = _lastAt = point;
        _listDragRows = 0;
        _pressTarget = null;
        _dragTarget = null;
        _downInList = false;

        if (OpenDropdown is { } open)
        {
            if (OptionUnder(open, point) is not null) _downInList = true;
            else CloseDropdown();
            return;
        }

        var hit = HitTest(point);
        _pressTarget = PressHandlerOf(hit);
        _dragTarget = Above<ScrollView>(hit);
    }

    public void PointerMove(Vector2 point)
    {
        if (!_isDown) return;
        var step = _lastAt - point;
        _lastAt = point;
        if (!_dragging && Vector2.Distance(point, _downAt) > DragThreshold && (_dragTarget is not null || _downInList))
        {
            _dragging = true;
            _pressTarget = null;
            step = _downAt - point;
        }
        if (!_dragging) return;
        if (_downInList && OpenDropdown is { } open)
        {
            var box = LayoutEngine.Of(open.Owner).Rect;
            _listDragRows += step.Y / DropdownGeometry.RowHeight(open, box);
            var whole = (int)_listDragRows;
            open.ScrollIndex += whole;
            _listDragRows -= whole;
        }
        else
        {
            _dragTarget?.ScrollBy(step);
        }
    }

    public void PointerUp(Vector2 point)
    {
        if (!_isDown) return;
        _isDown = false;
        ForgetDeadTargets();
        if (_dragging) return;

        if (_downInList)
        {
            if (OpenDropdown is { } open && OptionUnder(open, point) is { } option)
            {
                open.Choose(option);
                OpenDropdown = null;
            }
            return;
        }

        var target = _pressTarget;
        _pressTarget = null;
        if (target is null || PressHandlerOf(HitTest(point)) != target)
        {
            if (target is null) Focus(null);
            return;
        }
        Activate(target, point);
    }

    /// <summary><paramref name="notches"/> positive moves further into the content (down, or along for horizontal views).</summary>
    public void Wheel(Vector2 point, Vector2 notches)
    {
        ForgetDeadTargets();
        if (OpenDropdown is { } open)
        {
            if (OptionUnder(open, point) is not null) open.ScrollIndex += Math.Sign(notches.Y);
            return;
        }
        if (Above<ScrollView>(HitTest(point)) is { } view)
            view.ScrollBy(notches * view.WheelStep);
    }

    /// <summary>Handles a key; returns the object of the button the key pressed as its shortcut, if it pressed one.</summary>
    public SceneObject? KeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        ForgetDeadTargets();
        if (Focused is null && OpenDropdown is null && modifiers == KeyModifiers.None && ShortcutButton(key) is { } shortcut)
            return shortcut.Press() ? shortcut.Owner : null;
        var shift = modifiers.HasFlag(KeyModifiers.Shift);
        var control = modifiers.HasFlag(KeyModifiers.Control);
        if (key == Key.Escape)
        {
            if (OpenDropdown is not null) CloseDropdown();
            else Focus(null);
            return null;
        }
        if (key == Key.Tab)
        {
            FocusNext(shift ? -1 : 1);
            return null;
        }
        if (Focused is not { } field) return null;
        // Left and right follow the screen: in right-to-left text, left moves towards the end.
        var rtl = TextBoundaries.IsRightToLeft(field.DisplayText);
        switch (key)
        {
            case Key.Backspace: field.Backspace(); break;
            case Key.Delete: field.Delete(); break;
            case Key.Left: field.MoveCaret(rtl ? 1 : -1, shift); break;
            case Key.Right: field.MoveCaret(rtl ? -1 : 1, shift); break;
            case Key.Home: field.MoveToStart(shift); break;
            case Key.End: field.MoveToEnd(shift); break;
            case Key.Enter: field.Submit(); break;
            case Key.A when control: field.SelectAll(); break;
            case Key.C when control: field.Copy(Clipboard); break;
            case Key.X when control: field.Cut(Clipboard); break;
            case Key.V when control: field.Paste(Clipboard); break;
        }
        return null;
    }

    /// <summary>Typed text (already decoded from the platform's UTF-8), Arabic or Latin.</summary>
    public void TextInput(string text)
    {
        ForgetDeadTargets();
        Focused?.Insert(text);
    }

    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        if (Focused is not null) Focused.IsFocused = false;
        Focused = field;
        if (field is not null) field.IsFocused = true;
        FocusChanged?.Invoke(field);
    }

    private void Activate(Component target, Vector2 point)
    {
        switch (target)
        {
            case Button b:
                Focus(null);
                b.Press();
                break;
            case Toggle t:
                Focus(null);
                t.Press();
                break;
            case Dropdown d:
                Focus(null);
                if (d.Open()) OpenDropdown = d;
                break;
            case InputField f when f.Interactable && f.Enabled:
                Focus(f);
                PlaceCaret(f, point);
                break;
        }
    }

    private void PlaceCaret(InputField f, Vector2 point)
    {
        var box = LayoutEngine.Of(f.Owner);
        if (!box.TryToLocal(point, out var local)) return;
        var display = TextMeasurer.CaretIndexAt(f.DisplayText, f.Style, box.Rect.Size, local - box.Rect.Min);
        f.Caret = f.FromDisplayIndex(display);
    }

    private void FocusNext(int direction)
    {
        var fields = new List<InputField>();
        LayoutEngine.Walk(_scenes.DrawRoots(), (o, box) =>
        {
            if (!o.ActiveSelf || !box.IsVisible) return false;
            foreach (var f in o.GetAll<InputField>())
                if (f.Interactable && f.Enabled) fields.Add(f);
            return true;
        });
        if (fields.Count == 0) return;
        var at = Focused is null ? (direction > 0 ? -1 : 0) : fields.IndexOf(Focused);
        Focus(fields[((at + direction) % fields.Count + fields.Count) % fields.Count]);
    }

    private int? OptionUnder(Dropdown d, Vector2 point)
    {
        var box = LayoutEngine.Of(d.Owner);
        if (!box.TryToLocal(point, out var local)) return null;
        var index = DropdownGeometry.OptionAt(d, box.Rect, local);
        return index >= 0 ? index : null;
    }

    private void CloseDropdown()
    {
        OpenDropdown?.Close();
        OpenDropdown = null;
    }

    /// <summary>Drops focus and open lists whose objects were hidden, disabled or destroyed since.</summary>
    private void ForgetDeadTargets()
    {
        if (Focused is { } f && !(IsLive(f) && f.Interactable && f.Enabled)) Focus(null);
        if (OpenDropdown is { } d && !(IsLive(d) && d.IsOpen)) CloseDropdown();
    }

    private static bool IsLive(Component c) => c.IsAttached && !c.Owner.IsDestroyed && c.Owner.ActiveInHierarchy && c.Owner.Scene?.IsLoaded == true;

    /// <summary>The element that a press on <paramref name="hit"/> belongs to: the nearest one at or above it.</summary>
    private static Component? PressHandlerOf(SceneObject? hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is Button or Toggle or Dropdown or InputField) return c;
        return null;
    }

    private static T? Above<T>(SceneObject? hit) where T : Component
    {
        for (var o = hit; o is not null; o = o.Parent)
            if (o.Get<T>() is { } t) return t;
        return null;
    }
}

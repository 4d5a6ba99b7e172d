using System.Text;
using Toolkit.Input;

namespace Toolkit.Elements;

/// <summary>
/// A one-line text box. Positions (caret, selection) are UTF-16 indices into <see cref="Text"/> that always
/// sit on character boundaries. A password field draws <see cref="DisplayText"/> masked but keeps the
/// typed text in <see cref="Text"/>, and never hands it to the clipboard.
/// </summary>
public sealed class InputField : Component
{
    public const char MaskChar = '*';

    private string _text = "";
    private int _caret;
    private int _anchor;

    public string Placeholder { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public bool Bold { get; set; }
    public Color Color { get; set; } = Color.Black;
    public Color PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public bool IsPassword { get; set; }
    public bool Interactable { get; set; } = true;

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; internal set; }

    public event Action<string>? ValueChanged;
    public event Action<string>? Submitted;

    public string Text
    {
        get => _text;
        set
        {
            var clean = Clean(value ?? "");
            if (CharacterLimit > 0) clean = Fit(clean, CharacterLimit);
            _caret = _anchor = clean.Length;
            Replace(clean);
        }
    }

    public string DisplayText => IsPassword ? new string(MaskChar, TextBoundaries.Count(_text)) : _text;

    public int Caret
    {
        get => _caret;
        set => _caret = _anchor = TextBoundaries.Snap(_text, value);
    }

    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    public TextStyle Style => new(FontSize, Bold, Alignment, false);

    /// <summary>Where a text index falls in <see cref="DisplayText"/> (they differ only when masked).</summary>
    public int ToDisplayIndex(int textIndex) => IsPassword ? TextBoundaries.Count(_text[..TextBoundaries.Snap(_text, textIndex)]) : textIndex;

    public int FromDisplayIndex(int displayIndex)
    {
        if (!IsPassword) return TextBoundaries.Snap(_text, displayIndex);
        var bounds = TextBoundaries.Of(_text);
        return bounds[Math.Clamp(displayIndex, 0, bounds.Count - 1)];
    }

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/>; the caret ends at the second.</summary>
    public void Select(int anchor, int caret)
    {
        _anchor = TextBoundaries.Snap(_text, anchor);
        _caret = TextBoundaries.Snap(_text, caret);
    }

    public void SelectAll() => Select(0, _text.Length);

    /// <summary>Types text at the caret, replacing the selection. Line breaks and control characters are dropped.</summary>
    public void Insert(string typed)
    {
        var clean = Clean(typed ?? "");
        if (clean.Length == 0) return;
        var rest = _text[..SelectionStart] + _text[SelectionEnd..];
        if (CharacterLimit > 0)
            clean = Fit(clean, CharacterLimit - TextBoundaries.Count(rest));
        if (clean.Length == 0 && !HasSelection) return;
        var at = SelectionStart;
        _caret = _anchor = at + clean.Length;
        Replace(rest[..at] + clean + rest[at..]);
    }

    public void Backspace()
    {
        if (DeleteSelection()) return;
        if (_caret == 0) return;
        var from = TextBoundaries.Previous(_text, _caret);
        var to = _caret;
        _caret = _anchor = from;
        Replace(_text[..from] + _text[to..]);
    }

    public void Delete()
    {
        if (DeleteSelection()) return;
        if (_caret >= _text.Length) return;
        var to = TextBoundaries.Next(_text, _caret);
        Replace(_text[.._caret] + _text[to..]);
    }

    /// <summary>Moves the caret by whole characters in reading order; with <paramref name="extend"/> the selection grows.</summary>
    public void MoveCaret(int characters, bool extend = false)
    {
        var at = _caret;
        if (!extend && HasSelection)
            at = characters < 0 ? SelectionStart : SelectionEnd;
        else
            for (var i = 0; i < Math.Abs(characters); i++)
                at = characters < 0 ? TextBoundaries.Previous(_text, at) : TextBoundaries.Next(_text, at);
        MoveTo(at, extend);
    }

    public void MoveToStart(bool extend = false) => MoveTo(0, extend);
    public void MoveToEnd(bool extend = false) => MoveTo(_text.Length, extend);

    public void MoveTo(int index, bool extend)
    {
        _caret = TextBoundaries.Snap(_text, index);
        if (!extend) _anchor = _caret;
    }

    public void Copy(IClipboard clipboard)
    {
        if (IsPassword || !HasSelection) return;
        clipboard.SetText(SelectedText);
    }

    public void Cut(IClipboard clipboard)
    {
        if (IsPassword || !HasSelection) return;
        clipboard.SetText(SelectedText);
        DeleteSelection();
    }

    public void Paste(IClipboard clipboard)
    {
        if (clipboard.GetText() is { Length: > 0 } text) Insert(text);
    }

    public void Submit() => Submitted?.Invoke(_text);

    private bool DeleteSelection()
    {
        if (!HasSelection) return false;
        var start = SelectionStart;
        var end = SelectionEnd;
        _caret = _anchor = start;
        Replace(_text[..start] + _text[end..]);
        return true;
    }

    private void Replace(string text)
    {
        var changed = text != _text;
        _text = text;
        _caret = TextBoundaries.Snap(_text, _caret);
        _anchor = TextBoundaries.Snap(_text, _anchor);
        if (changed) ValueChanged?.Invoke(_text);
    }

    private static string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
            if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>The longest prefix of whole characters that fits in <paramref name="limit"/> characters.</summary>
    private static string Fit(string s, int limit)
    {
        if (limit <= 0) return "";
        var bounds = TextBoundaries.Of(s);
        return bounds.Count - 1 <= limit ? s : s[..bounds[limit]];
    }
}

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
    private string _placeholder = "";
    private float _fontSize = 24;
    private bool _bold;
    private Color _color = Color.Black;
    private Color _placeholderColor = new(0.5f, 0.5f, 0.5f);
    private TextAlignment _alignment = TextAlignment.MiddleCenter;
    private bool _isPassword;
    private bool _isFocused;

    public string Placeholder { get => _placeholder; set => SetDrawn(ref _placeholder, value ?? ""); }
    public float FontSize { get => _fontSize; set => SetDrawn(ref _fontSize, value); }
    public bool Bold { get => _bold; set => SetDrawn(ref _bold, value); }
    public Color Color { get => _color; set => SetDrawn(ref _color, value); }
    public Color PlaceholderColor { get => _placeholderColor; set => SetDrawn(ref _placeholderColor, value); }
    public TextAlignment Alignment { get => _alignment; set => SetDrawn(ref _alignment, value); }
    public bool IsPassword { get => _isPassword; set => SetDrawn(ref _isPassword, value); }
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// Most characters typing or pasting may bring the field to; 0 for no limit. A text set by code is kept whole:
    /// cutting a stored password short would only make it wrong.
    /// </summary>
    public int CharacterLimit { get; set; }

    /// <summary>A focused field draws its caret and selection.</summary>
    public bool IsFocused { get => _isFocused; internal set => SetDrawn(ref _isFocused, value); }

    public event Action<string>? ValueChanged;
    public event Action<string>? Submitted;

    public string Text
    {
        get => _text;
        set
        {
            var clean = Clean(value ?? "");
            Replace(clean, clean.Length);
        }
    }

    public string DisplayText => IsPassword ? new string(MaskChar, TextBoundaries.Count(_text)) : _text;

    public int Caret
    {
        get => _caret;
        set => Place(TextBoundaries.Snap(_text, value), TextBoundaries.Snap(_text, value));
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
    public void Select(int anchor, int caret) => Place(TextBoundaries.Snap(_text, anchor), TextBoundaries.Snap(_text, caret));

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
        Replace(rest[..at] + clean + rest[at..], at + clean.Length);
    }

    public void Backspace()
    {
        if (DeleteSelection()) return;
        if (_caret == 0) return;
        var from = TextBoundaries.Previous(_text, _caret);
        var to = _caret;
        Replace(_text[..from] + _text[to..], from);
    }

    public void Delete()
    {
        if (DeleteSelection()) return;
        if (_caret >= _text.Length) return;
        var to = TextBoundaries.Next(_text, _caret);
        Replace(_text[.._caret] + _text[to..], _caret);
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
        var caret = TextBoundaries.Snap(_text, index);
        Place(extend ? _anchor : caret, caret);
    }

    // The caret and the selection are drawn while the field has focus.
    private void Place(int anchor, int caret)
    {
        if (anchor == _anchor && caret == _caret) return;
        _anchor = anchor;
        _caret = caret;
        Invalidate();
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
        Replace(_text[..start] + _text[end..], start);
        return true;
    }

    /// <summary>Puts in new text with the caret at <paramref name="caret"/> and nothing selected.</summary>
    private void Replace(string text, int caret)
    {
        var changed = text != _text;
        _text = text;
        Place(TextBoundaries.Snap(_text, caret), TextBoundaries.Snap(_text, caret));
        if (!changed) return;
        Invalidate();
        ValueChanged?.Invoke(_text);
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

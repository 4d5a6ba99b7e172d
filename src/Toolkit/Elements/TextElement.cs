namespace Toolkit.Elements;

/// <summary>A text drawn in the object's rectangle. Disabling it stops the drawing; the text stays.</summary>
public sealed class TextElement : Component
{
    private string _text = "";
    private float _fontSize = 24;
    private bool _bold;
    private Color _color = Color.Black;
    private TextAlignment _alignment = TextAlignment.MiddleCenter;
    private bool _wrap = true;

    public string Text { get => _text; set => SetDrawn(ref _text, value ?? ""); }
    public float FontSize { get => _fontSize; set => SetDrawn(ref _fontSize, value); }
    public bool Bold { get => _bold; set => SetDrawn(ref _bold, value); }
    public Color Color { get => _color; set => SetDrawn(ref _color, value); }
    public TextAlignment Alignment { get => _alignment; set => SetDrawn(ref _alignment, value); }
    public bool Wrap { get => _wrap; set => SetDrawn(ref _wrap, value); }

    /// <summary>Whether the text's rectangle catches pointer presses (most texts let them through).</summary>
    public bool TakesTouches { get; set; }
}

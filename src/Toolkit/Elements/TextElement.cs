namespace Toolkit.Elements;

/// <summary>A text drawn in the object's rectangle. Disabling it stops the drawing; the text stays.</summary>
public sealed class TextElement : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public bool Bold { get; set; }
    public Color Color { get; set; } = Color.Black;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public bool Wrap { get; set; } = true;

    /// <summary>Whether the text's rectangle catches pointer presses (most texts let them through).</summary>
    public bool TakesTouches { get; set; }
}

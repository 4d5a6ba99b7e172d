using SkiaSharp;

namespace Toolkit.Desktop.Text;

public enum HorizontalAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>Everything that decides how a piece of text is shaped and laid out; equal keys share one layout.</summary>
public readonly record struct TextStyle(
    string Text,
    float FontSize,
    bool Bold,
    SKColor Color,
    HorizontalAlign Horizontal,
    VerticalAlign Vertical,
    bool Wrap,
    float BoxWidth);

namespace Toolkit.Elements;

/// <summary>A picture stretched over the object's rectangle; without a sprite it is a plain rectangle of its tint.</summary>
public sealed class PictureElement : Component
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Direction of a radial fill as it grows.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Portion of the picture drawn when a fill method is set, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool TakesTouches { get; set; } = true;
    public bool PreserveAspect { get; set; }
}

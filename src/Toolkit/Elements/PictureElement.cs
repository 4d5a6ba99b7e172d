namespace Toolkit.Elements;

/// <summary>A picture stretched over the object's rectangle; without a sprite it is a plain rectangle of its tint.</summary>
public sealed class PictureElement : Component
{
    private Sprite? _sprite;
    private Color _color = Color.White;
    private FillMethod _fillMethod = FillMethod.None;
    private FillOrigin _fillOrigin = FillOrigin.Left;
    private bool _fillClockwise = true;
    private float _fillAmount = 1f;
    private bool _preserveAspect;

    public Sprite? Sprite { get => _sprite; set => SetDrawn(ref _sprite, value); }
    public Color Color { get => _color; set => SetDrawn(ref _color, value); }
    public FillMethod FillMethod { get => _fillMethod; set => SetDrawn(ref _fillMethod, value); }
    public FillOrigin FillOrigin { get => _fillOrigin; set => SetDrawn(ref _fillOrigin, value); }

    /// <summary>Direction of a radial fill as it grows.</summary>
    public bool FillClockwise { get => _fillClockwise; set => SetDrawn(ref _fillClockwise, value); }

    /// <summary>Portion of the picture drawn when a fill method is set, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => SetDrawn(ref _fillAmount, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public bool TakesTouches { get; set; } = true;
    public bool PreserveAspect { get => _preserveAspect; set => SetDrawn(ref _preserveAspect, value); }
}

namespace Toolkit.Elements;

/// <summary>Multiplies the opacity of the object and everything below it; can also keep touches away from them.</summary>
public sealed class OpacityGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => SetDrawn(ref _alpha, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>When false, touches pass through this subtree to whatever lies below it.</summary>
    public bool TakesInput { get; set; } = true;
}

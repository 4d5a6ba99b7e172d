namespace Toolkit.Animation;

/// <summary>How a key moves towards the next one.</summary>
public enum Easing
{
    Linear,
    /// <summary>Keeps the key's value until the next key.</summary>
    Hold,
    EaseIn,
    EaseOut,
    EaseInOut,
    /// <summary>Overshoots a little and settles, for panels that pop open.</summary>
    BackOut,
}

public static class EasingCurves
{
    /// <summary>Maps progress 0..1 within a segment to the blend factor between its two keys.</summary>
    public static double Apply(this Easing easing, double t)
    {
        t = Math.Clamp(t, 0, 1);
        switch (easing)
        {
            case Easing.Hold: return 0;
            case Easing.EaseIn: return t * t * t;
            case Easing.EaseOut: return 1 - Math.Pow(1 - t, 3);
            case Easing.EaseInOut: return t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2;
            case Easing.BackOut:
                const double c1 = 1.70158, c3 = c1 + 1;
                return 1 + c3 * Math.Pow(t - 1, 3) + c1 * Math.Pow(t - 1, 2);
            default: return t;
        }
    }
}

namespace Toolkit.Animation;

/// <summary>What a track drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local scale (x, y, z).</summary>
    Scale,
    /// <summary>Position offset (x, y) in design pixels.</summary>
    Position,
    /// <summary>Rotation in degrees.</summary>
    Rotation,
    /// <summary>Alpha of the target's opacity group.</summary>
    Opacity,
    /// <summary>Colour (r, g, b, a) of the target's text, or else its picture tint.</summary>
    Color,
    /// <summary>Whether the target is active; held from key to key, never blended.</summary>
    Active,
}

public static class AnimatedPropertyInfo
{
    /// <summary>How many numbers one value of the property has.</summary>
    public static int Width(this AnimatedProperty property) => property switch
    {
        AnimatedProperty.Scale => 3,
        AnimatedProperty.Position => 2,
        AnimatedProperty.Color => 4,
        _ => 1,
    };
}

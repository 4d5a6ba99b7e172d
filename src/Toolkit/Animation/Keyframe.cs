using System.Numerics;

namespace Toolkit.Animation;

/// <summary>A value at a time of the clip; <see cref="Easing"/> shapes the way to the next key.</summary>
/// <param name="Value">The property's numbers in x, y, z, w order; unused ones are 0 (active: 1 = on).</param>
public readonly record struct Keyframe(double Time, Vector4 Value, Easing Easing = Easing.Linear);

/*
 * Converts the toolkit's colours, rectangles and matrices to Skia types for drawing, and holds the
 * shared image sampling setting.
 */
using System.Numerics;
using SkiaSharp;

namespace Toolkit.Desktop.Rendering;

internal static class Skia
{
    /// <summary>
    /// Clamping keeps out-of-range channels from wrapping in the byte cast; alpha scales only
    /// opacity, so A 1 with alpha 0.5 gives 128.
    /// </summary>
    public static SKColor ToSk(this Color c, float alpha = 1f) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0, 1) * 255),
        (byte)MathF.Round(Math.Clamp(c.G, 0, 1) * 255),
        (byte)MathF.Round(Math.Clamp(c.B, 0, 1) * 255),
        (byte)MathF.Round(Math.Clamp(c.A * alpha, 0, 1) * 255));

    public static SKRect ToSk(this Rect r) => new(r.X, r.Y, r.Right, r.Bottom);

    /// <summary>System.Numerics maps row vectors (p * M); Skia maps column vectors (M * p).</summary>
    public static SKMatrix ToSk(this Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);

    public static readonly SKSamplingOptions Smooth = new(SKFilterMode.Linear, SKMipmapMode.Linear);
}

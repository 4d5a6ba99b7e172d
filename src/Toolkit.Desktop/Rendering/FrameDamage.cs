using SkiaSharp;
using Toolkit.Desktop.Window;

namespace Toolkit.Desktop.Rendering;

/// <summary>
/// Which pixels of the kept last frame the next frame must draw again: where each changed object and what lies
/// below it were drawn last frame and where they are drawn now. The whole frame when the scene, the window or
/// its letterbox changed, when an open drop-down list shows, or when the changes cover most of the window.
/// </summary>
public sealed class FrameDamage
{
    /// <summary>More separate regions than this are drawn as the one rectangle around them.</summary>
    public const int MostRegions = 4;

    /// <summary>Changes over more of the window than this are drawn as a whole frame.</summary>
    public const double MostOfTheWindow = 0.5;

    private readonly SceneRenderer _renderer;
    private Dictionary<SceneObject, SKRect> _drawn = new(ReferenceEqualityComparer.Instance);
    private Dictionary<SceneObject, SKRect> _next = new(ReferenceEqualityComparer.Instance);
    private Letterbox? _fit;

    public FrameDamage(SceneRenderer renderer) => _renderer = renderer;

    /// <summary>
    /// The regions of the next frame to draw, in device pixels, or null for the whole frame. Call once for every
    /// frame drawn, whole frames included, so that the next call knows where everything was.
    /// </summary>
    public IReadOnlyList<SKRectI>? Next(IReadOnlyList<SceneObject> roots, Letterbox fit, DrawChanges changes, IEnumerable<SceneObject> alsoChanged, bool whole = false)
    {
        _next.Clear();
        var designToDevice = SKMatrix.CreateScaleTranslation(fit.Scale, fit.Scale, fit.OffsetX, fit.OffsetY);
        bool listOpen = _renderer.MeasureDrawn(roots, designToDevice, _next);
        var (old, now) = (_drawn, _next);
        (_drawn, _next) = (_next, _drawn);
        bool sameWindow = _fit == fit;
        _fit = fit;
        if (whole || changes.WholeFrame || listOpen || !sameWindow)
            return null;

        var window = new SKRectI(0, 0, fit.PixelWidth, fit.PixelHeight);
        var rects = new List<SKRectI>();
        foreach (var o in changes.Objects.Concat(alsoChanged))
        {
            Add(rects, old.GetValueOrDefault(o), window);
            Add(rects, now.GetValueOrDefault(o), window);
        }
        var merged = Merge(rects);
        long area = merged.Sum(r => (long)r.Width * r.Height);
        return area > MostOfTheWindow * window.Width * window.Height ? null : merged;
    }

    private static void Add(List<SKRectI> rects, SKRect device, SKRectI window)
    {
        if (device.IsEmpty)
            return;
        // Antialiased edges reach a pixel past the shape.
        var pixels = SKRectI.Ceiling(SKRect.Inflate(device, 2, 2), true);
        pixels.Intersect(window);
        if (!pixels.IsEmpty)
            rects.Add(pixels);
    }

    /// <summary>Overlapping rectangles joined, and at most <see cref="MostRegions"/> of them.</summary>
    internal static List<SKRectI> Merge(List<SKRectI> rects)
    {
        var merged = new List<SKRectI>(rects);
        for (bool joined = true; joined;)
        {
            joined = false;
            for (int i = 0; i < merged.Count && !joined; i++)
                for (int j = i + 1; j < merged.Count && !joined; j++)
                    if (merged[i].IntersectsWithInclusive(merged[j]))
                    {
                        merged[i] = SKRectI.Union(merged[i], merged[j]);
                        merged.RemoveAt(j);
                        joined = true;
                    }
        }
        if (merged.Count > MostRegions)
            merged = [merged.Aggregate(SKRectI.Union)];
        return merged;
    }
}

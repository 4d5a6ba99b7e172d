using SkiaSharp;
using Key = (SkiaSharp.SKImage Source, int Width, int Height, float X, float Y, float DrawnWidth, float DrawnHeight);

namespace Toolkit.Desktop.Rendering;

/// <summary>
/// Pictures scaled once to the size they are drawn at in device pixels, so that drawing one again (a whole frame,
/// or a region of the kept frame around a ticking timer) is a copy of pixels instead of a filtered resampling on
/// the CPU. Only for pictures drawn upright (scaled and moved, neither rotated nor skewed); the latest ones are
/// kept up to <see cref="MostBytes"/>, so that a picture animated through many sizes cannot grow it.
/// </summary>
internal sealed class ScaledPictures
{
    /// <summary>Pixels kept in all, in bytes: a 1080x1920 backdrop (about 8 MB) and the panels over it. Each opening
    /// animation fills it with sizes that are never drawn again, so it is kept small: it is resident memory.</summary>
    public const long MostBytes = 20L << 20;

    private readonly Dictionary<Key, LinkedListNode<Entry>> _byKey = new();
    private readonly LinkedList<Entry> _latestFirst = new();
    private long _bytes;

    private sealed record Entry(Key Key, SKImage Scaled);

    /// <summary>Pictures scaled so far, for tests.</summary>
    public int Scalings { get; private set; }

    /// <summary>
    /// The whole device pixels that <paramref name="dest"/> (canvas units) touches when the canvas draws upright;
    /// null when it does not, or when the picture would be copied one to one anyway.
    /// </summary>
    public static SKRectI? DevicePlace(SKMatrix matrix, SKRect dest, SKImage image)
    {
        if (matrix.SkewX != 0 || matrix.SkewY != 0 || matrix.Persp0 != 0 || matrix.Persp1 != 0 || matrix.Persp2 != 1
            || matrix.ScaleX <= 0 || matrix.ScaleY <= 0)
            return null;
        var device = matrix.MapRect(dest);
        var place = SKRectI.Ceiling(device, true);
        if (place.Width <= 0 || place.Height <= 0 || (long)place.Width * place.Height * 4 > MostBytes / 2)
            return null;
        if (device == SKRect.Create(place.Left, place.Top, image.Width, image.Height))
            return null;
        return place;
    }

    /// <summary>
    /// <paramref name="source"/> drawn into <paramref name="device"/> on a transparent picture the size of
    /// <paramref name="place"/>, its smoothed edges where a direct drawing would put them.
    /// </summary>
    public SKImage Get(SKImage source, SKRectI place, SKRect device)
    {
        Key key = (source, place.Width, place.Height, device.Left - place.Left, device.Top - place.Top, device.Width, device.Height);
        if (_byKey.TryGetValue(key, out var node))
        {
            _latestFirst.Remove(node);
            _latestFirst.AddFirst(node);
            return node.Value.Scaled;
        }
        var scaled = Scale(source, place.Width, place.Height, SKRect.Create(key.X, key.Y, device.Width, device.Height));
        _byKey[key] = _latestFirst.AddFirst(new Entry(key, scaled));
        _bytes += Bytes(key);
        Scalings++;
        while (_bytes > MostBytes && _latestFirst.Last is { } oldest && oldest != _latestFirst.First)
        {
            _latestFirst.RemoveLast();
            _byKey.Remove(oldest.Value.Key);
            _bytes -= Bytes(oldest.Value.Key);
            oldest.Value.Scaled.Dispose();
        }
        return scaled;
    }

    private static long Bytes(Key key) => (long)key.Width * key.Height * 4;

    private static SKImage Scale(SKImage source, int width, int height, SKRect inside)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"no raster surface of {width}x{height}");
        surface.Canvas.Clear(SKColors.Transparent);
        using (var paint = new SKPaint { IsAntialias = true })
            surface.Canvas.DrawImage(source, inside, Skia.Smooth, paint);
        return surface.Snapshot();
    }
}

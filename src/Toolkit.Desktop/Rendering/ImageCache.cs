using System.Runtime.CompilerServices;
using SkiaSharp;
using Toolkit.Logging;

namespace Toolkit.Desktop.Rendering;

/// <summary>
/// Decoded pictures, one per <see cref="Sprite"/> instance (a sprite never changes, a new
/// picture is a new sprite). Content files are also shared by path. A picture that cannot be
/// read is reported once and drawn as nothing. Safe to fill from a warm-up thread while the
/// frame thread draws.
/// </summary>
public sealed class ImageCache
{
    private readonly string _contentRoot;
    private readonly Log _log;
    private readonly ConditionalWeakTable<Sprite, SKImage?> _bySprite = new();
    private readonly Dictionary<string, SKImage?> _byPath = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private int _decodes;

    public ImageCache(string contentRoot, Log log)
    {
        _contentRoot = Path.GetFullPath(contentRoot);
        _log = log;
    }

    /// <summary>Pictures read and decoded so far.</summary>
    public int Decodes => Volatile.Read(ref _decodes);

    public SKImage? Get(Sprite sprite)
    {
        if (_bySprite.TryGetValue(sprite, out var image))
            return image;
        image = Decode(sprite);
        // Two threads may decode one sprite at once: both keep the first picture stored.
        return _bySprite.GetValue(sprite, _ => image);
    }

    private SKImage? Decode(Sprite sprite)
    {
        if (sprite.Image is { } rgba)
        {
            var info = new SKImageInfo(rgba.Width, rgba.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            return SKImage.FromPixelCopy(info, rgba.Pixels);
        }
        string path = sprite.Path!;
        lock (_gate)
            if (_byPath.TryGetValue(path, out var shared))
                return shared;
        var loaded = Report(LoadContent(path), sprite);
        lock (_gate)
            return _byPath.TryAdd(path, loaded) ? loaded : _byPath[path];
    }

    private SKImage? LoadContent(string contentPath)
    {
        // Content paths come from scene files and code; keep them inside the content folder.
        string full = Path.GetFullPath(Path.Combine(_contentRoot, contentPath));
        if (!full.StartsWith(_contentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            return null;
        using var data = SKData.Create(full);
        return data == null ? null : Decoded(SKImage.FromEncodedData(data));
    }

    // An encoded image decodes when first drawn, on the frame thread: decode it here instead, where it is asked for.
    private SKImage? Decoded(SKImage? encoded)
    {
        if (encoded == null)
            return null;
        Interlocked.Increment(ref _decodes);
        var pixels = encoded.ToRasterImage(ensurePixelData: true);
        if (!ReferenceEquals(pixels, encoded))
            encoded.Dispose();
        return pixels;
    }

    private SKImage? Report(SKImage? image, Sprite sprite)
    {
        if (image == null)
            _log.Write($"picture not readable: {sprite}");
        return image;
    }
}

using System.Runtime.CompilerServices;
using SkiaSharp;
using Toolkit.Logging;

namespace Toolkit.Desktop.Rendering;

/// <summary>
/// Decoded pictures, one per <see cref="Sprite"/> instance (a sprite never changes, a new
/// picture is a new sprite). Content files are also shared by path. A picture that cannot be
/// read is reported once and drawn as nothing. Safe to fill from a warm-up thread while the
/// frame thread draws. A picture drawn on the GPU stays there alone: its decoded copy in memory is
/// released once the texture is made.
/// </summary>
public sealed class ImageCache
{
    private readonly string _contentRoot;
    private readonly Log _log;
    /// <summary>One decoded picture, shared by every sprite of its content file; on the GPU once drawn there.</summary>
    private sealed class Held(SKImage? image)
    {
        public volatile SKImage? Image = image;
    }

    private readonly ConditionalWeakTable<Sprite, Held> _bySprite = new();
    private readonly Dictionary<string, Held> _byPath = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private int _decodes;

    public ImageCache(string contentRoot, Log log)
    {
        _contentRoot = Path.GetFullPath(contentRoot);
        _log = log;
    }

    /// <summary>Pictures read and decoded so far.</summary>
    public int Decodes => Volatile.Read(ref _decodes);

    public SKImage? Get(Sprite sprite) => Hold(sprite).Image;

    /// <summary>
    /// The picture for a canvas on <paramref name="gpu"/>: made a texture there the first time, from then on the only
    /// copy kept (call on the thread that draws on that GPU). Without a GPU, the decoded picture.
    /// </summary>
    public SKImage? Get(Sprite sprite, GRRecordingContext? gpu)
    {
        var held = Hold(sprite);
        var image = held.Image;
        if (gpu is not GRContext context || image == null || image.IsTextureBacked)
            return image;
        // Drawn with mipmaps: the texture carries them, as the upload of a drawn picture would.
        var texture = image.ToTextureImage(context, mipmapped: true);
        if (texture == null)
            return image;
        held.Image = texture;
        image.Dispose();
        return texture;
    }

    private Held Hold(Sprite sprite)
    {
        if (_bySprite.TryGetValue(sprite, out var held))
            return held;
        var decoded = Decode(sprite);
        // Two threads may decode one sprite at once: both keep the first picture stored.
        return _bySprite.GetValue(sprite, _ => decoded);
    }

    private Held Decode(Sprite sprite)
    {
        if (sprite.Image is { } rgba)
        {
            var info = new SKImageInfo(rgba.Width, rgba.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            return new Held(SKImage.FromPixelCopy(info, rgba.Pixels));
        }
        string path = sprite.Path!;
        lock (_gate)
            if (_byPath.TryGetValue(path, out var shared))
                return shared;
        var loaded = new Held(Report(LoadContent(path), sprite));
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

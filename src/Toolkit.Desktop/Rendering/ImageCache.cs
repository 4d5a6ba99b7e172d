using System.Runtime.CompilerServices;
using SkiaSharp;
using Toolkit.Logging;

namespace Toolkit.Desktop.Rendering;

/// <summary>
/// Decoded pictures, one per <see cref="Sprite"/> instance (a sprite never changes, a new
/// picture is a new sprite). Content files are also shared by path. A picture that cannot be
/// read is reported once and drawn as nothing.
/// </summary>
public sealed class ImageCache
{
    private readonly string _contentRoot;
    private readonly Log _log;
    private readonly ConditionalWeakTable<Sprite, SKImage?> _bySprite = new();
    private readonly Dictionary<string, SKImage?> _byPath = new(StringComparer.Ordinal);

    public ImageCache(string contentRoot, Log log)
    {
        _contentRoot = Path.GetFullPath(contentRoot);
        _log = log;
    }

    public SKImage? Get(Sprite sprite)
    {
        if (_bySprite.TryGetValue(sprite, out var image))
            return image;
        image = Decode(sprite);
        _bySprite.AddOrUpdate(sprite, image);
        return image;
    }

    private SKImage? Decode(Sprite sprite)
    {
        if (sprite.Image is { } rgba)
        {
            var info = new SKImageInfo(rgba.Width, rgba.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            return SKImage.FromPixelCopy(info, rgba.Pixels);
        }
        if (sprite.Encoded is { } bytes)
            return Report(SKImage.FromEncodedData(bytes), sprite);
        string path = sprite.Path!;
        if (_byPath.TryGetValue(path, out var shared))
            return shared;
        var loaded = Report(LoadContent(path), sprite);
        _byPath[path] = loaded;
        return loaded;
    }

    private SKImage? LoadContent(string contentPath)
    {
        // Content paths come from scene files and code; keep them inside the content folder.
        string full = Path.GetFullPath(Path.Combine(_contentRoot, contentPath));
        if (!full.StartsWith(_contentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            return null;
        using var data = SKData.Create(full);
        return data == null ? null : SKImage.FromEncodedData(data);
    }

    private SKImage? Report(SKImage? image, Sprite sprite)
    {
        if (image == null)
            _log.Write($"picture not readable: {sprite}");
        return image;
    }
}

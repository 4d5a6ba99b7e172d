namespace Toolkit;

/// <summary>
/// An immutable reference to a picture: a content path or pixels in memory.
/// Renderers decode and cache per instance, so a new picture means a new Sprite.
/// </summary>
public sealed class Sprite
{
    public string? Path { get; }
    public RgbaImage? Image { get; }
    public int? Width { get; }
    public int? Height { get; }

    private Sprite(string? path, RgbaImage? image, int? width, int? height)
    {
        Path = path;
        Image = image;
        Width = width;
        Height = height;
    }

    /// <summary>A picture under the content root, e.g. "pictures/flags/13.png".</summary>
    public static Sprite FromPath(string contentPath, int? width = null, int? height = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(contentPath);
        return new Sprite(contentPath, null, width, height);
    }

    public static Sprite FromImage(RgbaImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return new Sprite(null, image, image.Width, image.Height);
    }

    public override string ToString() =>
        Path ?? $"image {Image!.Width}x{Image.Height}";
}

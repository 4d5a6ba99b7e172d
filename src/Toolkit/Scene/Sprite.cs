namespace Toolkit;

/// <summary>
/// An immutable reference to a picture: a content path, pixels in memory, or encoded PNG/JPEG bytes.
/// Renderers decode and cache per instance, so a new picture means a new Sprite.
/// </summary>
public sealed class Sprite
{
    public string? Path { get; }
    public RgbaImage? Image { get; }
    public byte[]? Encoded { get; }
    public int? Width { get; }
    public int? Height { get; }

    private Sprite(string? path, RgbaImage? image, byte[]? encoded, int? width, int? height)
    {
        Path = path;
        Image = image;
        Encoded = encoded;
        Width = width;
        Height = height;
    }

    /// <summary>A picture under the content root, e.g. "pictures/flags/13.png".</summary>
    public static Sprite FromPath(string contentPath, int? width = null, int? height = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(contentPath);
        return new Sprite(contentPath, null, null, width, height);
    }

    public static Sprite FromImage(RgbaImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return new Sprite(null, image, null, image.Width, image.Height);
    }

    public static Sprite FromEncoded(byte[] bytes, int? width = null, int? height = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return new Sprite(null, null, bytes, width, height);
    }

    public override string ToString() =>
        Path ?? (Image is not null ? $"image {Image.Width}x{Image.Height}" : $"encoded {Encoded!.Length} bytes");
}

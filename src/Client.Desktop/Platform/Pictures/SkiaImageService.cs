using Client.Platform;
using SkiaSharp;
using Toolkit;

namespace Client.Desktop.Platform.Pictures;

/// <summary>Image codecs and pixel work with Skia, on unpremultiplied RGBA8 so pixels come back as they went in.</summary>
public sealed class SkiaImageService : IImageService
{
    /// <summary>A file may claim any size in its header; past this many pixels (256 MB decoded) it is not read.</summary>
    public const long MaxDecodePixels = 64L << 20;

    private static readonly SKSamplingOptions Nearest = new(SKFilterMode.Nearest, SKMipmapMode.None);

    public RgbaImage? Decode(ReadOnlySpan<byte> encoded)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = data is null ? null : SKCodec.Create(data);
        return codec is null ? null : DecodeScaled(codec, int.MaxValue);
    }

    /// <summary>Loads a JPEG or PNG file scaled down so that neither side exceeds <paramref name="maxSize"/>; null when it does not load.</summary>
    public static RgbaImage? LoadFile(string path, int maxSize, Action<string> log)
    {
        try
        {
            using var codec = SKCodec.Create(path);
            return codec is null ? null : DecodeScaled(codec, maxSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log($"{path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Decodes at a size whose sides are at most <paramref name="maxSize"/>, keeping the aspect ratio.</summary>
    public static RgbaImage? DecodeScaled(SKCodec codec, int maxSize)
    {
        var size = codec.Info.Size;
        if (size.Width <= 0 || size.Height <= 0)
            return null;
        float scale = Math.Min(1f, (float)maxSize / Math.Max(size.Width, size.Height));
        // The codec can decode straight at a reduced size (a JPEG in eighths), which is far cheaper than decoding a
        // whole photo and shrinking it afterwards.
        var decodeSize = scale < 1f ? codec.GetScaledDimensions(scale) : size;
        if ((long)decodeSize.Width * decodeSize.Height > MaxDecodePixels)
            return null;
        using var decoded = new SKBitmap(new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var result = codec.GetPixels(decoded.Info, decoded.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            return null;
        int width = Math.Max(1, (int)Math.Round(size.Width * scale)), height = Math.Max(1, (int)Math.Round(size.Height * scale));
        if (decoded.Width <= maxSize && decoded.Height <= maxSize)
            return ToImage(decoded);
        using var fitted = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        decoded.ScalePixels(fitted, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        return ToImage(fitted);
    }

    public byte[] EncodeJpeg(RgbaImage image, int quality) => Encode(image, SKEncodedImageFormat.Jpeg, quality);

    public byte[] EncodePng(RgbaImage image) => Encode(image, SKEncodedImageFormat.Png, 100);

    // An opaque 8-bit colour type is what makes the PNG encoder write plain RGB rows with no alpha channel.
    public byte[] EncodeRgbPng(RgbaImage image)
    {
        var pixels = (byte[])image.Pixels.Clone();
        for (var i = 3; i < pixels.Length; i += 4)
            pixels[i] = 0xFF;
        using var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("could not encode PNG");
        return data.ToArray();
    }

    /// <summary>The pixels of a Skia image as unpremultiplied RGBA8.</summary>
    public static RgbaImage FromSkia(SKImage image)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0))
            throw new InvalidOperationException($"could not read the pixels of a {image.Width}x{image.Height} image");
        return ToImage(bitmap);
    }

    public RgbaImage Stretch(RgbaImage image, int width, int height)
    {
        using var source = ToBitmap(image);
        using var target = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!source.ScalePixels(target, Nearest))
            throw new InvalidOperationException($"could not stretch {image.Width}x{image.Height} to {width}x{height}");
        return ToImage(target);
    }

    private static byte[] Encode(RgbaImage image, SKEncodedImageFormat format, int quality)
    {
        using var bitmap = ToBitmap(image);
        using var data = bitmap.Encode(format, quality) ?? throw new InvalidOperationException($"could not encode {format}");
        return data.ToArray();
    }

    private static SKBitmap ToBitmap(RgbaImage image)
    {
        var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(image.Pixels, 0, bitmap.GetPixels(), image.Pixels.Length);
        return bitmap;
    }

    private static RgbaImage ToImage(SKBitmap bitmap)
    {
        var pixels = new byte[bitmap.Width * bitmap.Height * 4];
        System.Runtime.InteropServices.Marshal.Copy(bitmap.GetPixels(), pixels, 0, pixels.Length);
        return new RgbaImage(bitmap.Width, bitmap.Height, pixels);
    }
}

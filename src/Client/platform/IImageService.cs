using Toolkit;

namespace Client.Platform;

/// <summary>Image codecs and pixel work on RGBA8 images (<see cref="RgbaImage"/>: rows top to bottom).</summary>
public interface IImageService
{
    /// <summary>Decodes a JPEG or PNG; null when the bytes are not an image it can read.</summary>
    RgbaImage? Decode(ReadOnlySpan<byte> encoded);

    /// <summary>JPEG at the given quality (1 to 100).</summary>
    byte[] EncodeJpeg(RgbaImage image, int quality);

    byte[] EncodePng(RgbaImage image);

    /// <summary>PNG of 8-bit red, green and blue with no alpha channel; the image's alpha is dropped.</summary>
    byte[] EncodeRgbPng(RgbaImage image);

    /// <summary>The image drawn stretched into width x height with nearest-pixel sampling; the aspect ratio is not kept.</summary>
    RgbaImage Stretch(RgbaImage image, int width, int height);
}

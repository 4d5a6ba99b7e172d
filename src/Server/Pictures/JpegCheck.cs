using SkiaSharp;

namespace Server.Pictures;

/// <summary>An upload is a JPEG only if it decodes as one: its first bytes prove nothing. The decode runs at the
/// smallest scale the decoder offers, which still reads every coded block, so a large picture costs little memory.</summary>
public static class JpegCheck
{
    /// <summary>Far above the 200 x 200 pictures the client sends; beyond it a small file could unpack into a huge one.</summary>
    public const int MaxSide = 4096;

    public static bool Decodes(byte[] content)
    {
        using var data = SKData.CreateCopy(content);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.EncodedFormat != SKEncodedImageFormat.Jpeg)
            return false;
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            return false;
        var size = codec.GetScaledDimensions(1 / 8f);
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        return codec.GetPixels(info, bitmap.GetPixels()) == SKCodecResult.Success;
    }
}

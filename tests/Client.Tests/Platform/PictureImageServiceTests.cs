/*
 * Checks SkiaImageService: decoding, stretching, PNG and JPEG encoding, and loading a picked file
 * within a size limit. The pictures come from PictureFixtures, whose photo consists of numbered
 * colour bands, so a test can tell from the band at a position whether a result was cropped or
 * shifted. Two tests work on the encoded bytes themselves, one reading a JPEG's quantisation table
 * and one rewriting a PNG's header.
 */
using Client.Desktop.Platform.Pictures;
using Toolkit;

namespace Client.Tests.Platform;

public sealed class PictureImageServiceTests
{
    private readonly SkiaImageService _images = new();

    [Fact]
    public void A_photo_is_stretched_whole_into_200_by_200()
    {
        var photo = _images.Decode(PictureFixtures.PhotoJpeg())!;

        var small = _images.Stretch(photo, 200, 200);

        Assert.Equal((4000, 3000), (photo.Width, photo.Height));
        Assert.Equal((200, 200), (small.Width, small.Height));
        // Every band keeps its share of the width (25 columns each), at the top and at the bottom: nothing cropped.
        foreach (int y in new[] { 2, 100, 197 })
            Assert.Equal(Enumerable.Range(0, PictureFixtures.Bands), Enumerable.Range(0, PictureFixtures.Bands).Select(b => PictureFixtures.BandAt(small, b * 25 + 12, y)));
    }

    [Fact]
    public void Stretching_takes_the_nearest_pixel_and_blends_nothing()
    {
        // RGBA bytes row by row: red and green above, blue and half-transparent white below.
        var four = new RgbaImage(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128]);

        var big = _images.Stretch(four, 200, 200);

        // Collects the distinct colours among the 40000 pixels. Any blending at the seams would
        // add a fifth.
        var seen = Enumerable.Range(0, 200 * 200).Select(i => PictureFixtures.Pixel(big, i % 200, i / 200)).Distinct().Order().ToList();
        Assert.Equal(new[] { "0,0,255,255", "0,255,0,255", "255,0,0,255", "255,255,255,128" }, seen);
        // Each source pixel fills 100 by 100 pixels, so the seam lies between 99 and 100 on both
        // axes. These four neighbours around the centre must show the four source colours.
        Assert.Equal(("255,0,0,255", "0,255,0,255", "0,0,255,255", "255,255,255,128"),
            (PictureFixtures.Pixel(big, 99, 99), PictureFixtures.Pixel(big, 100, 99), PictureFixtures.Pixel(big, 99, 100), PictureFixtures.Pixel(big, 100, 100)));
    }

    [Fact]
    public void A_png_round_trip_keeps_every_pixel_alpha_included()
    {
        var image = PictureFixtures.Numbered(17, 9);
        // Bytes 3 and 7 are the alpha of the first two pixels. A round trip that multiplied colour
        // by alpha would lose the colour under 0 and round it under 100, so this catches such a
        // conversion.
        image.Pixels[3] = 0;
        image.Pixels[7] = 100;

        var back = _images.Decode(_images.EncodePng(image))!;

        Assert.Equal(image.Pixels, back.Pixels);
    }

    [Theory]
    [InlineData(75, 8)]
    [InlineData(50, 16)]
    [InlineData(100, 1)]
    public void Jpeg_quality_sets_the_quantisation_the_file_carries(int quality, int firstLuminanceStep)
    {
        var image = _images.Stretch(_images.Decode(PictureFixtures.PhotoJpeg(400, 300))!, 200, 200);

        var jpeg = _images.EncodeJpeg(image, quality);

        Assert.Equal(firstLuminanceStep, FirstQuantisationStep(jpeg));
        Assert.Equal((200, 200), (_images.Decode(jpeg)!.Width, _images.Decode(jpeg)!.Height));
    }

    /// <summary>
    /// Decode reports unusable input by returning null, not by throwing. The last row begins like a
    /// JPEG, so recognising the format is not enough.
    /// </summary>
    [Theory]
    [InlineData("empty", new byte[0])]
    [InlineData("text", new byte[] { (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o' })]
    [InlineData("a JPEG header and nothing else", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0 })]
    public void Bytes_that_are_no_image_decode_to_nothing(string why, byte[] bytes)
    {
        Assert.True(_images.Decode(bytes) is null, why);
    }

    // The first entry of the first DQT table (the DC step of the luminance table); the standard table scaled by
    // quality: 16 at 50, 8 at 75, 1 at 100.
    private static int FirstQuantisationStep(byte[] jpeg)
    {
        // Starts after the two-byte start marker and looks for FF DB. Two length bytes and one
        // byte for precision and table number follow it, which puts the first step at i + 5. The
        // loop bound keeps that index inside the array.
        for (int i = 2; i + 5 < jpeg.Length; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] == 0xDB)
                return jpeg[i + 5];
        throw new InvalidDataException("no quantisation table");
    }

    [Theory]
    [InlineData(4000, 3000, 512)]
    [InlineData(300, 900, 512)]
    [InlineData(200, 100, 512)]
    public void A_picked_file_loads_within_the_size_limit_keeping_its_shape(int width, int height, int limit)
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder["p.jpg"], PictureFixtures.PhotoJpeg(width, height));

        var loaded = SkiaImageService.LoadFile(folder["p.jpg"], limit, _ => { })!;

        // The decoder may stop at a size a little under the limit (a JPEG shrinks in eighths).
        int longest = Math.Max(loaded.Width, loaded.Height);
        // For 4000 x 3000 at a limit of 512 the longest side must lie between 460.8 and 512. For
        // 200 x 100 the picture is already smaller than the limit, so the lower bound drops to
        // 180.
        Assert.InRange(longest, Math.Min(limit, Math.Max(width, height)) * 0.9, limit);
        // Allows 2 % either way, because rounding to whole pixels shifts the ratio slightly.
        Assert.InRange(loaded.Width / (double)loaded.Height, width / (double)height * 0.98, width / (double)height * 1.02);
        // The first band must still be at the left edge and the last one at the right, so
        // shrinking has not cropped the width.
        Assert.Equal(0, PictureFixtures.BandAt(loaded, 1, loaded.Height / 2));
        Assert.Equal(PictureFixtures.Bands - 1, PictureFixtures.BandAt(loaded, loaded.Width - 2, loaded.Height / 2));
    }

    [Fact]
    public void A_file_claiming_a_huge_size_is_not_decoded()
    {
        using var folder = new TempFolder();
        // A PNG header for 20000 x 20000 pixels: PNG cannot decode at a reduced size, so this would take 1.6 GB.
        var png = _images.EncodePng(PictureFixtures.Numbered(1, 1));
        // In a PNG the 8-byte signature, 4-byte chunk length and 4-byte chunk type come first, so
        // the width is at byte 16 and the height at byte 20, both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 20000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 20000);
        File.WriteAllBytes(folder["huge.png"], png);

        Assert.Null(SkiaImageService.LoadFile(folder["huge.png"], 512, _ => { }));
    }
}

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
        var four = new RgbaImage(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128]);

        var big = _images.Stretch(four, 200, 200);

        var seen = Enumerable.Range(0, 200 * 200).Select(i => PictureFixtures.Pixel(big, i % 200, i / 200)).Distinct().Order().ToList();
        Assert.Equal(new[] { "0,0,255,255", "0,255,0,255", "255,0,0,255", "255,255,255,128" }, seen);
        Assert.Equal(("255,0,0,255", "0,255,0,255", "0,0,255,255", "255,255,255,128"),
            (PictureFixtures.Pixel(big, 99, 99), PictureFixtures.Pixel(big, 100, 99), PictureFixtures.Pixel(big, 99, 100), PictureFixtures.Pixel(big, 100, 100)));
    }

    [Fact]
    public void A_png_round_trip_keeps_every_pixel_alpha_included()
    {
        var image = PictureFixtures.Numbered(17, 9);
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
        for (int i = 2; i + 5 < jpeg.Length; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] == 0xDB)
                return jpeg[i + 5];
        throw new InvalidDataException("no quantisation table");
    }
}

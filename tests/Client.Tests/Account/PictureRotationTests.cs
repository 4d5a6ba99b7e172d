/*
 * Checks Player.RotateTexture on bare images, with no client or scene. A quarter turn
 * anticlockwise sends the pixel at (x, y) of a picture of width w to (y, w - 1 - x), counted from
 * the top-left. The tests prove this on a tiny numbered picture, on a single marked corner, and by
 * turning a photo full circle.
 */
using Client.Core;
using Client.Desktop.Platform.Pictures;
using Client.Tests.Platform;
using Toolkit;

namespace Client.Tests.Account;

public sealed class PictureRotationTests
{
    [Fact]
    public void A_turn_swaps_the_sides_and_moves_every_pixel_a_quarter_turn_anticlockwise()
    {
        // 3 wide, 2 high, pixels named by their (x, y) from the top-left.
        var source = PictureFixtures.Numbered(3, 2);

        var turned = Player.RotateTexture(source);

        // Unequal sides make a forgotten swap visible. By the rule, source (2, 0) lands at (0, 0)
        // and source (0, 1) at (1, 2).
        Assert.Equal((2, 3), (turned.Width, turned.Height));
        // Anticlockwise: the right column becomes the top row, read top to bottom as it was; the left column the bottom row.
        string[,] expected =
        {
            { "2,0,7,255", "2,1,7,255" },
            { "1,0,7,255", "1,1,7,255" },
            { "0,0,7,255", "0,1,7,255" },
        };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 2; x++)
                Assert.Equal(expected[y, x], PictureFixtures.Pixel(turned, x, y));
    }

    [Fact]
    public void The_red_bottom_right_pixel_lands_top_right()
    {
        var pixels = new byte[200 * 200 * 4];
        Array.Fill(pixels, (byte)255);
        // Four bytes per pixel, rows from the top: (199 * 200 + 199) * 4 = 159996, the start of
        // the last pixel. Only its green and blue drop to 0, as the fill already made the rest
        // 255.
        int bottomRight = (199 * 200 + 199) * 4;
        (pixels[bottomRight], pixels[bottomRight + 1], pixels[bottomRight + 2]) = (255, 0, 0);

        var turned = Player.RotateTexture(new RgbaImage(200, 200, pixels));

        Assert.Equal("255,0,0,255", PictureFixtures.Pixel(turned, 199, 0));
        // Counts pixels whose green byte is 0, which only the red one has, so it was moved and not
        // copied.
        Assert.Equal(1, Enumerable.Range(0, 200 * 200).Count(i => turned.Pixels[i * 4 + 1] == 0));
    }

    [Fact]
    public void Four_turns_of_a_photo_give_back_its_pixels()
    {
        var images = new SkiaImageService();
        var photo = images.Stretch(images.Decode(PictureFixtures.PhotoJpeg())!, 200, 150);

        var once = Player.RotateTexture(photo);
        var back = Player.RotateTexture(Player.RotateTexture(Player.RotateTexture(once)));

        // Guards against a turn that does nothing, which would also pass the round trip.
        Assert.NotEqual(photo.Pixels, once.Pixels);
        Assert.Equal((photo.Width, photo.Height), (back.Width, back.Height));
        Assert.Equal(photo.Pixels, back.Pixels);
    }
}

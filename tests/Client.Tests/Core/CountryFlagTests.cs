/*
 * Checks that the country table and the flag images agree, since a country is known only by its
 * index and a shifted row would show the wrong flag without an error. One test decodes the flag of
 * each row; the other compares names and samples pixels at chosen points, turning each pixel into
 * a rough colour name.
 */
using Client.Core;
using SkiaSharp;

namespace Client.Tests.Core;

public class CountryFlagTests
{
    private static string FlagFile(int index) =>
        Path.Combine(AppContext.BaseDirectory, "content", CountryTable.FlagPath(index));

    /// <summary>
    /// Takes x and y as fractions from 0 to 1. Multiplying by the size minus one keeps 1.0 on the
    /// last pixel: 0.5 of a flag 101 wide gives column 50.
    /// </summary>
    private static SKColor At(SKBitmap flag, double x, double y) =>
        flag.GetPixel((int)(x * (flag.Width - 1)), (int)(y * (flag.Height - 1)));

    [Fact]
    public void Every_country_has_a_decodable_flag_at_its_index()
    {
        // A payload's country index is checked against the protocol's count: every valid one must have a row here.
        Assert.Equal(Protocol.CountryIndex.Count, CountryTable.Names.Count);
        for (var i = 0; i < CountryTable.Names.Count; i++)
        {
            using var flag = SKBitmap.Decode(FlagFile(i));
            // Decode returns null for an unreadable image, and the pattern treats that like an
            // empty one, so the message names the flag.
            Assert.True(flag is { Width: > 0, Height: > 0 }, $"flag {i} ({CountryTable.Names[i]}) does not decode");
        }
    }

    // Flags whose colours at a few points tell them apart, so a row mapped to the wrong country shows.
    public static TheoryData<int, string, double, double, string> Samples => new()
    {
        { 63, "هولندا", 0.5, 0.1, "red" },
        { 63, "هولندا", 0.5, 0.9, "blue" },
        { 19, "ألمانيا", 0.5, 0.1, "black" },
        { 19, "ألمانيا", 0.5, 0.9, "yellow" },
        { 49, "فرنسا", 0.1, 0.5, "blue" },
        { 49, "فرنسا", 0.9, 0.5, "red" },
        { 26, "اليابان", 0.5, 0.5, "red" },
        { 26, "اليابان", 0.05, 0.05, "white" },
        { 13, "السعودية", 0.05, 0.05, "green" },
        { 0, "أذربيجان", 0.5, 0.05, "blue" },
        { 0, "أذربيجان", 0.1, 0.95, "green" },
        { 33, "إيطاليا", 0.1, 0.5, "green" },
        { 33, "إيطاليا", 0.9, 0.5, "red" },
        { 22, "النرويج", 0.9, 0.1, "red" },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_flag_shows_its_own_country(int index, string name, double x, double y, string colour)
    {
        Assert.Equal(name, CountryTable.Names[index]);
        using var flag = SKBitmap.Decode(FlagFile(index));
        Assert.Equal(colour, Name(At(flag, x, y)));
    }

    /// <summary>
    /// The ranges are wide to tolerate different shades, and the order matters between green and
    /// blue: (0, 100, 120) fits the green ranges but has more blue, so it falls through to blue. A
    /// colour outside the ranges comes back as hex, which makes a failed comparison readable.
    /// </summary>
    private static string Name(SKColor c) => (c.Red, c.Green, c.Blue) switch
    {
        ( > 200, > 200, > 200) => "white",
        ( < 60, < 60, < 60) => "black",
        ( > 180, > 150, < 90) => "yellow",
        ( > 150, < 90, < 90) => "red",
        ( < 90, > 90, < 130) when c.Green > c.Blue => "green",
        ( < 90, _, > 100) => "blue",
        _ => $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}",
    };
}

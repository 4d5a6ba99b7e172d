/*
 * Checks that the cache shapes a text again only when the look given for an owner has changed.
 * Cases ask twice with equal looks, then with one property altered, and read the Shapings counter.
 */
using SkiaSharp;
using Toolkit.Desktop.Text;

namespace Toolkit.Desktop.Tests;

public class ShapedTextCacheTests
{
    /// <summary>
    /// Runs once before the first test, so the fonts are installed before anything is shaped.
    /// </summary>
    static ShapedTextCacheTests() => ShippedFonts.Install(RepoPaths.Fonts);

    private static readonly TextLook Base = new("اسم المستخدم", 30, false, SKColors.White, HorizontalAlign.Right, VerticalAlign.Middle, false, 400);

    public static TheoryData<string, TextLook> Changes => new()
    {
        { "text", Base with { Text = "كلمة المرور" } },
        { "size", Base with { FontSize = 36 } },
        { "bold", Base with { Bold = true } },
        { "colour", Base with { Color = SKColors.Gold } },
        { "alignment", Base with { Horizontal = HorizontalAlign.Left } },
        { "box width", Base with { BoxWidth = 200 } },
        { "wrap", Base with { Wrap = true } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ShapesAgainOnlyWhenSomethingChanged(string what, TextLook changed)
    {
        var cache = new ShapedTextCache();
        var owner = new object();
        var first = cache.Get(owner, Base);
        // The empty with makes an equal copy, so a hit here shows that looks are compared by value
        // and not by reference.
        Assert.Same(first, cache.Get(owner, Base with { }));
        Assert.Equal(1, cache.Shapings);

        var second = cache.Get(owner, changed);
        Assert.NotSame(first, second);
        Assert.Equal(changed, second.Look);
        Assert.True(cache.Shapings == 2, what);
    }

    [Fact]
    public void OwnersDoNotShareLayouts()
    {
        // The owners are two different objects, so both calls must shape.
        var cache = new ShapedTextCache();
        var a = cache.Get(new object(), Base);
        var b = cache.Get(new object(), Base with { Text = "تسجيل الدخول" });
        Assert.NotEqual(a.Look.Text, b.Look.Text);
        Assert.Equal(2, cache.Shapings);
    }
}

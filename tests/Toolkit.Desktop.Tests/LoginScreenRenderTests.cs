/*
 * Renders the login scene into bitmaps and judges masking, shaping, hiding, animation and
 * letterboxing. Each test builds its own TestScenes, changes objects found by path and renders
 * again. Where possible the expected picture is another render of the same scene, compared over
 * the bounds of one object, so no stored images are needed.
 */
using SkiaSharp;
using Toolkit.Elements;

namespace Toolkit.Desktop.Tests;

public class LoginScreenRenderTests
{
    private static bool IsGold(SKColor c) => c.Red > 200 && c.Green > 150 && c.Blue < 120;

    [Fact]
    public void TheLoginPanelIsDrawnWithItsShapedArabicHeading()
    {
        var login = new TestScenes();
        using var shot = login.Render();
        Assert.True(EndToEnd.Tests.Harness.Pixels.DistinctColours(shot) > 200, "the screen is nearly blank");

        // Inside the panel's gold rim.
        var heading = login.BoundsOf("Canvas/Login/heading");
        // A negative amount shrinks the box, here by 30 on the left and right. With the rim
        // inside, the extent would measure the rim and not the letters.
        heading.Inflate(-30, 0);
        var joined = Ink.Extent(shot, heading, IsGold);
        Assert.True(joined.Right > joined.Left, "the gold heading was not drawn");

        // The same words with every letter forced apart by a zero-width non-joiner: unshaped
        // text is wider. A renderer that skipped shaping would draw both alike.
        var text = login.Find("Canvas/Login/heading").Get<TextElement>()!;
        text.Text = string.Join('\u200C', text.Text.ToCharArray());
        using var apart = login.Render();
        var isolated = Ink.Extent(apart, heading, IsGold);
        // Asks for more than a tenth of extra width, so that small differences at letter edges
        // cannot pass: 200 px joined needs over 220 px apart.
        Assert.True(isolated.Right - isolated.Left > (joined.Right - joined.Left) * 1.1,
            $"joined {joined.Right - joined.Left} px, isolated {isolated.Right - isolated.Left} px");
    }

    [Fact]
    public void APasswordIsDrawnMaskedAndTheUserNameAsTyped()
    {
        var login = new TestScenes();
        var password = login.Find("Canvas/Login/Password").Get<InputField>()!;
        var username = login.Find("Canvas/Login/Username").Get<InputField>()!;
        password.Text = "سر123";
        username.Text = "****";
        using var typed = login.Render();

        // Drawn masked, the password looks exactly like stars typed into a plain field.
        password.IsPassword = false;
        // Five stars stand for the five characters of the password typed before, two Arabic
        // letters and three digits. A mask of another length would make the areas differ.
        password.Text = "*****";
        username.Text = "****";
        using var stars = login.Render();
        Assert.True(Ink.SameArea(typed, stars, login.BoundsOf("Canvas/Login/Password")), "the password was not masked");
        // With masking off, DisplayText is the text itself, which confirms that the second shot
        // showed typed stars.
        Assert.Equal("*****", password.DisplayText);
    }

    /// <summary>
    /// Pairs a description for the failure message with the action that hides the panel. A further
    /// way of hiding needs only another entry.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> Hidings => new()
    {
        { "scale (0, 0, 0)", o => o.Scale = System.Numerics.Vector3.Zero },
        { "inactive", o => o.SetActive(false) },
        { "opacity 0", o => o.Get<OpacityGroup>()!.Alpha = 0 },
    };

    [Theory]
    [MemberData(nameof(Hidings))]
    public void AHiddenPanelLeavesOnlyTheBackdrop(string how, Action<SceneObject> hide)
    {
        var login = new TestScenes();
        // Measured before hiding, because at scale 0 the panel has no area to compare.
        var panel = login.BoundsOf("Canvas/Login");
        using var shown = login.Render();
        hide(login.Find("Canvas/Login"));
        using var hidden = login.Render();

        // What lies under the panel is then what a scene without the panel draws.
        login.Find("Canvas/Login").Destroy();
        using var without = login.Render();
        // Needed before the next check: a panel that never draws would count as well hidden.
        Assert.False(Ink.SameArea(shown, without, panel), "the panel was never drawn");
        Assert.True(Ink.SameArea(hidden, without, panel), $"the panel still shows when {how}");
    }

    [Fact]
    public void TheOpeningAnimationGrowsThePanelFromNothing()
    {
        var login = new TestScenes();
        var panel = login.Find("Canvas/Login");
        var animator = panel.Get<Toolkit.Animation.Animator>()!;
        Assert.True(animator.Play("play login"));
        // The animation moves only as time is advanced here, so the early state can be caught at
        // 0.02 and the end state after another 0.5, whatever the machine's speed.
        login.Runtime.Advance(0.02);
        Assert.True(panel.Scale.X < 0.8f && panel.Get<OpacityGroup>()!.Alpha < 0.5f, $"scale {panel.Scale.X}, alpha {panel.Get<OpacityGroup>()!.Alpha}");
        login.Runtime.Advance(0.5);
        Assert.Equal(1f, panel.Scale.X, 3);
        Assert.Equal(1f, panel.Get<OpacityGroup>()!.Alpha, 3);
        Assert.True(animator.NormalizedTime >= 1);
    }

    [Fact]
    public void TheCanvasIsLetterboxedInAWideWindow()
    {
        var login = new TestScenes();
        // The height fits at scale 1, so the canvas spans x from 230 to 770: 100 and 900 fall on
        // the bars, 500 on the canvas.
        using var wide = login.Render(1000, 960);
        // 230 px bars on each side stay the backdrop colour; the canvas fills the middle.
        Assert.Equal(Rendering.SceneRenderer.Backdrop, wide.GetPixel(100, 480));
        Assert.Equal(Rendering.SceneRenderer.Backdrop, wide.GetPixel(900, 480));
        Assert.NotEqual(Rendering.SceneRenderer.Backdrop, wide.GetPixel(500, 480));
    }
}

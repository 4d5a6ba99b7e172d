/*
 * Scrolls a list in a real window by wheel and by drag, and checks the scroll view's offset in
 * canvas units. ScrollContent writes a temporary content folder with one scene, and its path goes
 * to the base constructor, which opens the window on it. The view is 400 high and its content
 * 1600, which leaves room to scroll. Dispose removes the folder after each test.
 */
using System.Diagnostics;
using EndToEnd.Tests.Harness;
using Toolkit.Desktop.App;
using Toolkit.Elements;

namespace Toolkit.Desktop.Tests;

/// <summary>Wheel and drag over a scroll view in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class RealScrollTests(Display display) : RealWindowTest(display, ScrollContent.Make(), "list")
{
    private ScrollView View => App.Scenes.Find("Canvas/list")!.Get<ScrollView>()!;

    [Fact]
    public void TheWheelScrollsDownAndBackUp()
    {
        // The centre of the list, whose rect starts at (70, 100) and measures 400 by 400.
        MoveTo(270, 300);
        Xdo("click", "5");                  // one notch towards the user: further down the list
        Assert.Equal(View.WheelStep, View.Offset.Y, 1);
        Xdo("click", "5");
        Xdo("click", "4");
        // Two notches down and one up leave a single step.
        Assert.Equal(View.WheelStep, View.Offset.Y, 1);
        // Without the clamp, two notches up from one step would end at minus one step.
        Xdo("click", "4", "click", "4");
        Assert.Equal(0, View.Offset.Y, 1);   // clamped at the top
    }

    [Fact]
    public void DraggingUpMovesTheContentUp()
    {
        MoveTo(270, 450);
        Xdo("mousedown", "1");
        MoveTo(270, 350);
        MoveTo(270, 250);
        Xdo("mouseup", "1");
        // The pointer rises from 450 to 250, so the offset should be near 200; the margin covers
        // MoveTo's cut to whole pixels.
        Assert.InRange(View.Offset.Y, 190, 210);
    }

    public override void Dispose()
    {
        // The app closes first, so that it no longer uses the folder when that is deleted with
        // everything in it.
        base.Dispose();
        Directory.Delete(ScrollContent.Folder, true);
    }
}

internal static class ScrollContent
{
    /// <summary>
    /// Set by Make while the base constructor's arguments are evaluated, and read again in Dispose.
    /// It holds only the latest folder, so two of these tests must not overlap.
    /// </summary>
    public static string Folder { get; private set; } = "";

    /// <summary>A content folder with the shipped fonts and one scene: a tall list in a scroll view.</summary>
    public static string Make()
    {
        Folder = Directory.CreateTempSubdirectory("scroll-content-").FullName;
        Directory.CreateDirectory(Path.Combine(Folder, "scenes"));
        var fonts = Directory.CreateDirectory(Path.Combine(Folder, "fonts")).FullName;
        foreach (var font in Directory.EnumerateFiles(RepoPaths.Fonts, "*.ttf"))
            File.Copy(font, Path.Combine(fonts, Path.GetFileName(font)));
        File.WriteAllText(Path.Combine(Folder, "scenes", "list.json"), """
            { "objects": [ { "name": "Canvas", "components": [ { "type": "picture", "color": "#000000" } ],
              "children": [ { "name": "list", "rect": [70, 100, 400, 400],
                              "components": [ { "type": "picture", "color": "#222222" }, { "type": "scrollView" } ],
                              "children": [ { "name": "Content", "rect": [0, 0, 400, 1600],
                                              "components": [ { "type": "picture", "color": "#AA0000" } ] } ] } ] } ] }
            """);
        return Folder;
    }
}

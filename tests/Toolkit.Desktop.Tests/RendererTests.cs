/*
 * Builds small scenes in code, renders them off screen and checks single pixels or areas of the
 * result. Load puts a scene on a black canvas and keeps its manager in _scenes, which Draw reads,
 * so Load has to run before Draw. Tests then change a component or the renderer between draws and
 * compare the pictures. The draws of one test share _renderer, so a Time or Pressed value set on
 * it stays until it is set again.
 */
using System.Numerics;
using SkiaSharp;
using Toolkit.Desktop.Rendering;
using Toolkit.Elements;
using Toolkit.Logging;

namespace Toolkit.Desktop.Tests;

/// <summary>The renderer on small scenes built in code, checked pixel by pixel on a 540x960 raster.</summary>
public class RendererTests
{
    /// <summary>
    /// Turns a delegate into a scene source, so a test needs no content file.
    /// </summary>
    private sealed class CodeScene(Action<SceneObject> build) : ISceneSource
    {
        public Scene Build(string name)
        {
            var scene = new Scene(name);
            var canvas = scene.AddRoot(new SceneObject("Canvas"));
            // Added before build runs, so a pixel that nothing else covers reads as black. The
            // checks for clipping and for a partly filled bar rely on this.
            canvas.Add(new PictureElement { Color = Color.Black });
            build(canvas);
            return scene;
        }
    }

    /// <summary>
    /// Acts as both the service and the playback: Open returns the same object, so a test can swap
    /// the frame that the surface is showing.
    /// </summary>
    private sealed class StillVideo : IVideoService, IVideoPlayback
    {
        public RgbaImage? CurrentFrame { get; set; }
        public long FrameNumber { get; set; }
        public IVideoPlayback Open(string filePath, bool loop) => this;
        public bool IsPlaying => true;
        public bool Failed => false;
        public void Stop() { }
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so Time and Pressed do not leak from
    /// one test to the next.
    /// </summary>
    private readonly SceneRenderer _renderer = new(RepoPaths.Content, new Log());
    private SceneManager _scenes = null!;

    private SceneObject Load(Action<SceneObject> build, IVideoService? video = null)
    {
        _scenes = new SceneManager(new CodeScene(build));
        // Set before the scene loads, so the video service is in place by the time the objects
        // exist.
        if (video != null)
            _scenes.Video = video;
        return _scenes.Load("test").FindRoot("Canvas")!;
    }

    private SKBitmap Draw()
    {
        // The raster is 540x960, and the tests use scene coordinates directly as pixel
        // coordinates. The image is released here; the returned bitmap belongs to the caller, who
        // disposes it.
        using var image = Offscreen.Render(_renderer, _scenes.DrawRoots(), 540, 960);
        return SKBitmap.FromImage(image);
    }

    /// <summary>
    /// With anchors and pivot at zero, x and y are the distance from the parent's top left corner
    /// to the box's own. A child at (0, 300) in a panel at (100, 100) therefore starts at pixel
    /// (100, 400).
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, params Component[] components)
    {
        var o = parent.AddChild(new SceneObject(name)
        {
            Layout = new RectLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Position = new(x, y), Size = new(w, h) },
        });
        foreach (var c in components)
            o.Add(c);
        return o;
    }

    private static Color Red => new(1, 0, 0);

    [Fact]
    public void AScrollViewClipsItsContentAndMovesItWithTheOffset()
    {
        ScrollView view = null!;
        Load(canvas =>
        {
            // The view covers y 100 to 300, while its content is 600 high and would reach y 700 if
            // it were not clipped.
            var port = Box(canvas, "list", 100, 100, 200, 200);
            view = port.Add(new ScrollView());
            Box(port, "Content", 0, 0, 200, 600, new PictureElement { Color = Red });
        });
        using (var shot = Draw())
        {
            Assert.Equal(SKColors.Red, shot.GetPixel(200, 290));
            Assert.Equal(SKColors.Black, shot.GetPixel(200, 320)); // content continues below, clipped
        }
        // Deliberately too far: 600 of content in a view of 200 leaves 400 to scroll.
        view.Offset = new Vector2(0, 500);
        using (var scrolled = Draw())
        {
            Assert.Equal(SKColors.Red, scrolled.GetPixel(200, 150));
            Assert.Equal(SKColors.Red, scrolled.GetPixel(200, 295));   // clamped to the overhang: the content's end fills the view
            Assert.Equal(SKColors.Black, scrolled.GetPixel(200, 50));  // what scrolled out above is clipped
            // The excess is gone from Offset itself and not just from the picture.
            Assert.Equal(400, view.Offset.Y);
        }
    }

    [Fact]
    public void AnOpenDropDownListIsDrawnOverLaterObjects()
    {
        Dropdown list = null!;
        Load(canvas =>
        {
            // The closed control covers y 100 to 160. The cover starts at y 170 and is added
            // later, so it hides whatever is painted there before it; only a list drawn after the
            // ordinary objects can show at (250, 250).
            list = Box(canvas, "country", 100, 100, 300, 60).Add(new Dropdown { Color = Color.White, FontSize = 26 });
            list.Options.AddRange([new("الأردن"), new("مصر"), new("تونس")]);
            Box(canvas, "cover", 0, 170, 540, 300, new PictureElement { Color = new Color(0, 1, 0) });
        });
        using (var closed = Draw())
            Assert.Equal(SKColors.Lime, closed.GetPixel(250, 250));
        Assert.True(list.Open());
        using var open = Draw();
        Assert.NotEqual(SKColors.Lime, open.GetPixel(250, 250));
        // The drop-down spans x 100 to 400, so x 450 lies to its right.
        Assert.Equal(SKColors.Lime, open.GetPixel(450, 250)); // beside the list the cover shows
    }

    [Fact]
    public void TheCaretBlinksOnlyInTheFocusedField()
    {
        SceneObject fieldObject = null!;
        Load(canvas => fieldObject = Box(canvas, "name", 50, 100, 400, 64, new InputField { Text = "اسم", Color = Color.White, FontSize = 28 }));
        var area = new SKRectI(50, 100, 450, 164);
        var router = new Toolkit.Input.InputRouter(_scenes);

        // The two times fall in different halves of the blink: at 0.1 the caret is on, at 0.8 it
        // is off. Comparing them without focus first rules out anything else in the field that
        // changes with time.
        _renderer.Time = 0.1;
        using var unfocusedOn = Draw();
        _renderer.Time = 0.8;
        using var unfocusedOff = Draw();
        Assert.True(Ink.SameArea(unfocusedOn, unfocusedOff, area));

        router.Focus(fieldObject.Get<InputField>());
        _renderer.Time = 0.1;
        using var focusedOn = Draw();
        _renderer.Time = 0.8;
        using var focusedOff = Draw();
        Assert.False(Ink.SameArea(focusedOn, focusedOff, area), "no caret drawn");
        // Equal pictures here mean that focus adds nothing to this area but the caret.
        Assert.True(Ink.SameArea(focusedOff, unfocusedOff, area), "the caret shows in its off phase");
    }

    [Fact]
    public void ASelectionIsHighlightedBehindTheSelectedLetters()
    {
        SceneObject fieldObject = null!;
        Load(canvas => fieldObject = Box(canvas, "name", 50, 100, 400, 64, new InputField { Text = "abcdef", Color = Color.White, FontSize = 28, Alignment = TextAlignment.MiddleLeft }));
        var field = fieldObject.Get<InputField>()!;
        new Toolkit.Input.InputRouter(_scenes).Focus(field);
        _renderer.Time = 0.8; // caret off
        // Blue has to lead red by more than 40, so white or grey letter pixels, where the two are
        // equal, do not count as highlight.
        bool IsHighlight(SKColor c) => c.Blue > c.Red + 40 && c.Blue > 80;

        field.Select(0, 0);
        using var none = Draw();
        // Extent gives int.MinValue as Right when no pixel matches, so Right > 0 means that
        // something was found.
        Assert.False(Ink.Extent(none, new SKRectI(50, 100, 450, 164), IsHighlight).Right > 0);

        field.Select(0, 3);
        using var three = Draw();
        var lit = Ink.Extent(three, new SKRectI(50, 100, 450, 164), IsHighlight);
        field.SelectAll();
        using var all = Draw();
        var wide = Ink.Extent(all, new SKRectI(50, 100, 450, 164), IsHighlight);
        Assert.True(lit.Right > lit.Left, "no highlight");
        Assert.InRange(wide.Left, lit.Left - 2, lit.Left + 2);   // both start at the first letter
        // Six selected letters must reach clearly further right than three; 20 pixels is more than
        // edge smoothing could add.
        Assert.True(wide.Right > lit.Right + 20, "select-all highlights more");
    }

    [Fact]
    public void ACheckBoxWithoutItsOwnTickDrawsOne()
    {
        Toggle box = null!;
        Load(canvas => box = Box(canvas, "agree", 100, 100, 60, 60).Add(new Toggle()));
        var area = new SKRectI(100, 100, 160, 160);
        using var off = Draw();
        Assert.True(Ink.Extent(off, area, c => c.Red > 200 && c.Green > 150).Right > 0, "no box drawn");
        box.IsOn = true;
        using var on = Draw();
        // The compared area lies 10 pixels inside the box, so a change to the border alone would
        // not pass as a tick.
        Assert.False(Ink.SameArea(off, on, new SKRectI(110, 110, 150, 150)), "no tick drawn");
    }

    [Fact]
    public void AnEmptyFieldShowsItsPlaceholderInThePlaceholderColour()
    {
        InputField field = null!;
        // The placeholder is blue and the text colour red, so the colour of the ink alone tells
        // which of the two was drawn.
        Load(canvas => field = Box(canvas, "name", 50, 100, 400, 64).Add(new InputField { Placeholder = "اكتب هنا", PlaceholderColor = new Color(0, 0, 1), Color = Red, FontSize = 30 }));
        var area = new SKRectI(50, 100, 450, 164);
        using (var empty = Draw())
        {
            Assert.True(Ink.Extent(empty, area, c => c.Blue > 150 && c.Red < 80).Right > 0, "no placeholder");
            Assert.False(Ink.Extent(empty, area, c => c.Red > 150 && c.Blue < 80).Right > 0);
        }
        field.Text = "نص";
        using var typed = Draw();
        Assert.False(Ink.Extent(typed, area, c => c.Blue > 150 && c.Red < 80).Right > 0, "placeholder over typed text");
        Assert.True(Ink.Extent(typed, area, c => c.Red > 150 && c.Blue < 80).Right > 0, "typed text missing");
    }

    [Fact]
    public void ButtonsLookDarkerPressedAndDimmedDisabled()
    {
        SceneObject button = null!;
        Load(canvas => button = Box(canvas, "ok", 100, 100, 200, 80, new PictureElement { Color = new Color(1, 0.8f, 0.2f) }, new Button()));
        // Adds the three colour channels at (200, 140), the middle of the button.
        int Brightness(SKBitmap b) { var c = b.GetPixel(200, 140); return c.Red + c.Green + c.Blue; }
        using var normal = Draw();
        _renderer.Pressed = button;
        using var pressed = Draw();
        // Cleared before the button is disabled; otherwise the third picture would mix both looks.
        _renderer.Pressed = null;
        button.Get<Button>()!.Interactable = false;
        using var disabled = Draw();
        Assert.True(Brightness(pressed) < Brightness(normal));
        Assert.True(Brightness(disabled) < Brightness(normal));
        Assert.NotEqual(disabled.GetPixel(200, 140), pressed.GetPixel(200, 140));
    }

    [Fact]
    public void OpacityAndFillShapeWhatAPictureShows()
    {
        SceneObject group = null!;
        PictureElement bar = null!;
        Load(canvas =>
        {
            group = Box(canvas, "group", 0, 0, 540, 960);
            group.Add(new OpacityGroup { Alpha = 0.5f });
            // The bar spans x 100 to 300 and is half filled, so it ends at x 200: the pixel at 150
            // is inside the fill and the one at 250 beyond it.
            bar = Box(group, "bar", 100, 100, 200, 50).Add(new PictureElement { Color = Color.White, FillMethod = FillMethod.Horizontal, FillAmount = 0.5f });
        });
        using var shot = Draw();
        var half = shot.GetPixel(150, 125);
        // Half of 255 is about 128; the range leaves room for rounding.
        Assert.InRange(half.Red, 120, 135);                       // white at half opacity over black
        Assert.Equal(SKColors.Black, shot.GetPixel(250, 125));    // beyond the fill
    }

    [Fact]
    public void AVideoSurfaceShowsTheNewestFrame()
    {
        var video = new StillVideo();
        VideoSurface surface = null!;
        Load(canvas => surface = Box(canvas, "ad", 0, 0, 540, 300).Add(new VideoSurface { FilePath = "/ads/v0.mp4" }), video);
        // A 4x4 image of one opaque colour: 16 pixels of four bytes each.
        static RgbaImage Solid(byte r, byte g, byte b) =>
            new(4, 4, Enumerable.Range(0, 16).SelectMany(_ => new[] { r, g, b, (byte)255 }).ToArray());

        surface.Play();
        video.CurrentFrame = Solid(255, 0, 0);
        video.FrameNumber = 1;
        using (var first = Draw())
            Assert.Equal(SKColors.Red, first.GetPixel(270, 150));
        // Picture and frame number change together. The second draw must show blue, which fails if
        // the renderer keeps using the picture from the first draw.
        video.CurrentFrame = Solid(0, 0, 255);
        video.FrameNumber = 2;
        using var second = Draw();
        Assert.Equal(SKColors.Blue, second.GetPixel(270, 150));
    }

    [Fact]
    public void AFadedGroupFadesAsOnePictureAndItsOpenListFadesWithIt()
    {
        // Blue over red, both opaque: faded as one picture the red never shows through the blue.
        OpacityGroup group = null!;
        Dropdown list = null!;
        Load(canvas =>
        {
            var panel = Box(canvas, "panel", 100, 100, 300, 300);
            group = panel.Add(new OpacityGroup { Alpha = 0.5f });
            Box(panel, "under", 0, 0, 300, 300, new PictureElement { Color = Red });
            Box(panel, "over", 0, 0, 150, 300, new PictureElement { Color = new Color(0, 0, 1) });
            list = Box(panel, "country", 0, 300, 300, 60).Add(new Dropdown { Color = Color.White, FontSize = 26 });
            list.Options.AddRange([new("الأردن"), new("مصر")]);
        });
        list.Open();
        using var shot = Draw();
        // Here blue covers red. Faded as one picture, blue comes out at 128 with no red; if each
        // box were faded by itself, about 64 of red would remain.
        AssertNear(new SKColor(0, 0, 128), shot.GetPixel(150, 250));
        // The blue box ends at x 250, so only red lies at x 350.
        AssertNear(new SKColor(128, 0, 0), shot.GetPixel(350, 250));
        // The list is drawn above the panel, after its layer: it still fades with the group.
        var row = shot.GetPixel(102, 470);
        // The closed control covers y 400 to 460, so y 470 is in the open list.
        Assert.InRange((int)row.Blue, 20, 50);

        // The same pixel at full opacity shows that the dimming above came from the group.
        group.Alpha = 1;
        using var opaque = Draw();
        Assert.Equal(SKColors.Blue, opaque.GetPixel(150, 250));
    }

    private static void AssertNear(SKColor expected, SKColor actual)
    {
        // Takes the largest difference in red, green or blue; alpha is not compared. A difference
        // of 2 is allowed because half of 255 is 127.5 and may round either way.
        int d = Math.Max(Math.Abs(expected.Red - actual.Red), Math.Max(Math.Abs(expected.Green - actual.Green), Math.Abs(expected.Blue - actual.Blue)));
        Assert.True(d <= 2, $"expected {expected}, got {actual}");
    }
}

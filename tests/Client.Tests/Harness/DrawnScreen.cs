using System.Numerics;
using SkiaSharp;
using Toolkit;
using Toolkit.Desktop.Rendering;

namespace Client.Tests.Harness;

/// <summary>The client's screen drawn off screen by the window's own renderer, and what it shows at an object.</summary>
public static class DrawnScreen
{
    /// <summary>Every scene the window would draw, at the design size; kept under QUIZ_SHOTS as
    /// <paramref name="shot"/>.png when that names a folder and a name is given.</summary>
    public static SKImage Render(ClientHarness client, string? shot)
    {
        var renderer = new SceneRenderer(ClientHarness.ContentRoot, client.Log);
        var image = Offscreen.Render(renderer, client.Scenes.DrawRoots().ToList(), 540, 960);
        if (shot is not null && Environment.GetEnvironmentVariable("QUIZ_SHOTS") is { Length: > 0 } folder)
            File.WriteAllBytes(Path.Combine(folder, $"{shot}.png"), Offscreen.Png(image));
        return image;
    }

    /// <summary>The pixel drawn at a point of the object's box, given as fractions of its width and height.</summary>
    public static SKColor At(ClientHarness client, SKBitmap shot, string path, float x, float y)
    {
        var box = LayoutEngine.Of(client.Find(path)!);
        var point = Vector2.Transform(new Vector2(box.Rect.X + box.Rect.Width * x, box.Rect.Y + box.Rect.Height * y), box.Transform);
        return shot.GetPixel((int)point.X, (int)point.Y);
    }

    public static SKColor At(ClientHarness client, SKImage shot, string path, float x, float y)
    {
        using var bitmap = SKBitmap.FromImage(shot);
        return At(client, bitmap, path, x, y);
    }
}

using SkiaSharp;
using Toolkit.Desktop.Window;

namespace Toolkit.Desktop.Rendering;

/// <summary>Draws a scene into a CPU raster surface: screenshots and pixel checks without a window.</summary>
public static class Offscreen
{
    public static SKImage Render(SceneRenderer renderer, IReadOnlyList<SceneObject> roots, int width, int height)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"no raster surface of {width}x{height}");
        DrawFitted(surface.Canvas, renderer, roots, Letterbox.Fit(SdlWindow.DesignSize, width, height));
        return surface.Snapshot();
    }

    /// <summary>Clears to the bars' colour and draws the design canvas scaled into the letterbox.</summary>
    public static void DrawFitted(SKCanvas canvas, SceneRenderer renderer, IReadOnlyList<SceneObject> roots, Letterbox fit)
    {
        canvas.ResetMatrix();
        canvas.Clear(SceneRenderer.Backdrop);
        DrawDesign(canvas, renderer, roots, fit);
    }

    /// <summary>
    /// Draws the frame again inside <paramref name="regions"/> alone (device pixels), leaving the rest of what the
    /// canvas holds as it was; the pixels inside come out as a whole frame would draw them.
    /// </summary>
    public static void DrawFitted(SKCanvas canvas, SceneRenderer renderer, IReadOnlyList<SceneObject> roots, Letterbox fit, IReadOnlyList<SKRectI> regions)
    {
        foreach (var region in regions)
        {
            canvas.ResetMatrix();
            canvas.Save();
            canvas.ClipRect(region);
            canvas.Clear(SceneRenderer.Backdrop);
            DrawDesign(canvas, renderer, roots, fit);
            canvas.Restore();
        }
    }

    private static void DrawDesign(SKCanvas canvas, SceneRenderer renderer, IReadOnlyList<SceneObject> roots, Letterbox fit)
    {
        var design = SKRect.Create(fit.OffsetX, fit.OffsetY, SdlWindow.DesignSize.X * fit.Scale, SdlWindow.DesignSize.Y * fit.Scale);
        canvas.Save();
        canvas.ClipRect(design);
        renderer.Draw(canvas, roots, SKMatrix.CreateScaleTranslation(fit.Scale, fit.Scale, fit.OffsetX, fit.OffsetY));
        canvas.Restore();
        canvas.ResetMatrix();
    }

    public static byte[] Png(SKImage image)
    {
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}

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

using SkiaSharp;
using Toolkit.Elements;

namespace Toolkit.Desktop.Rendering;

/// <summary>Pictures: tint, preserved aspect, and the linear and radial fills.</summary>
internal sealed class PictureDrawing(ImageCache images)
{
    private readonly SKPaint _paint = new() { IsAntialias = true };

    /// <summary>Pictures scaled ahead to their drawn size, or null to resample them each time they are drawn.</summary>
    public ScaledPictures? Scaled { get; set; }

    public void Draw(SKCanvas canvas, PictureElement picture, SKRect rect, float alpha, Look look)
    {
        if (picture.FillMethod != FillMethod.None && picture.FillAmount <= 0)
            return;
        var tint = picture.Color;
        tint = new Color(tint.R * look.Brightness, tint.G * look.Brightness, tint.B * look.Brightness, tint.A);
        var color = tint.ToSk(alpha * look.Alpha);
        if (color.Alpha == 0)
            return;

        var image = picture.Sprite is { } sprite ? images.Get(sprite) : null;
        if (picture.Sprite != null && image == null)
            return;
        var dest = image != null && picture.PreserveAspect ? Fit(rect, image.Width, image.Height) : rect;

        canvas.Save();
        if (picture.FillMethod != FillMethod.None && picture.FillAmount < 1)
            Clip(canvas, picture, dest);
        if (image == null)
        {
            _paint.ColorFilter = null;
            _paint.Color = color;
            canvas.DrawRect(dest, _paint);
        }
        else
        {
            _paint.Color = SKColors.White;
            _paint.ColorFilter = color == SKColors.White ? null : SKColorFilter.CreateBlendMode(color, SKBlendMode.Modulate);
            if (Scaled != null && ScaledPictures.DevicePlace(canvas.TotalMatrix, dest, image) is { } place)
            {
                // Whole device pixels, one to one: a copy, where the canvas's matrix would resample every pixel.
                var device = canvas.TotalMatrix.MapRect(dest);
                canvas.ResetMatrix();
                canvas.DrawImage(Scaled.Get(image, place, device), place.Left, place.Top, SKSamplingOptions.Default, _paint);
            }
            else
                canvas.DrawImage(image, dest, Skia.Smooth, _paint);
            _paint.ColorFilter?.Dispose();
            _paint.ColorFilter = null;
        }
        canvas.Restore();
    }

    public static SKRect Fit(SKRect box, int width, int height)
    {
        if (width <= 0 || height <= 0 || box.Width <= 0 || box.Height <= 0)
            return box;
        float scale = Math.Min(box.Width / width, box.Height / height);
        float w = width * scale, h = height * scale;
        return SKRect.Create(box.MidX - w / 2, box.MidY - h / 2, w, h);
    }

    /// <summary>The part of <paramref name="r"/> a fill of <paramref name="amount"/> shows, as a path.</summary>
    public static SKPath FillShape(FillMethod method, FillOrigin origin, bool clockwise, float amount, SKRect r)
    {
        var path = new SKPathBuilder();
        switch (method)
        {
            case FillMethod.Horizontal:
                path.AddRect(origin == FillOrigin.Right
                    ? new SKRect(r.Right - r.Width * amount, r.Top, r.Right, r.Bottom)
                    : new SKRect(r.Left, r.Top, r.Left + r.Width * amount, r.Bottom));
                break;
            case FillMethod.Vertical:
                path.AddRect(origin == FillOrigin.Top
                    ? new SKRect(r.Left, r.Top, r.Right, r.Top + r.Height * amount)
                    : new SKRect(r.Left, r.Bottom - r.Height * amount, r.Right, r.Bottom));
                break;
            default:
                // Angles in Skia grow clockwise on screen from the right.
                float start = origin switch { FillOrigin.Top => -90, FillOrigin.Right => 0, FillOrigin.Bottom => 90, _ => 180 };
                float sweep = 360 * amount * (clockwise ? 1 : -1);
                float radius = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2 + 1;
                var oval = new SKRect(r.MidX - radius, r.MidY - radius, r.MidX + radius, r.MidY + radius);
                path.MoveTo(r.MidX, r.MidY);
                path.ArcTo(oval, start, sweep, false);
                path.Close();
                break;
        }
        return path.Detach();
    }

    private static void Clip(SKCanvas canvas, PictureElement picture, SKRect dest)
    {
        using var shape = FillShape(picture.FillMethod, picture.FillOrigin, picture.FillClockwise, picture.FillAmount, dest);
        canvas.ClipPath(shape, antialias: true);
    }
}

/*
 * Draws video surfaces onto a Skia canvas, keeping one uploaded image per surface. Draw compares
 * the surface's frame number with the stored one and copies the pixels only when they differ, so
 * repeated draws reuse the image. Entries hang on weak keys, so the table doesn't keep a surface
 * alive.
 */
using System.Runtime.CompilerServices;
using SkiaSharp;
using Toolkit.Elements;

namespace Toolkit.Desktop.Rendering;

/// <summary>Uploads a video surface's frame only when a new one has arrived.</summary>
internal sealed class VideoFrames
{
    private sealed class Entry
    {
        public long Frame = -1;
        public SKImage? Image;
    }

    private readonly ConditionalWeakTable<VideoSurface, Entry> _entries = new();
    private readonly SKPaint _paint = new();

    public void Draw(SKCanvas canvas, VideoSurface video, SKRect rect, float alpha)
    {
        var frame = video.CurrentFrame;
        if (frame == null)
            return;
        var entry = _entries.GetOrCreateValue(video);
        if (entry.Image == null || entry.Frame != video.FrameNumber)
        {
            entry.Image?.Dispose();
            entry.Image = SKImage.FromPixelCopy(new SKImageInfo(frame.Width, frame.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), frame.Pixels);
            entry.Frame = video.FrameNumber;
        }
        if (entry.Image == null)
            return;
        var color = video.Color.ToSk(alpha);
        // Modulate multiplies each channel by the tint, so opaque white would change nothing and
        // needs no filter.
        _paint.ColorFilter = color == SKColors.White ? null : SKColorFilter.CreateBlendMode(color, SKBlendMode.Modulate);
        canvas.DrawImage(entry.Image, PictureDrawing.Fit(rect, frame.Width, frame.Height), Skia.Smooth, _paint);
        _paint.ColorFilter?.Dispose();
        _paint.ColorFilter = null;
    }
}

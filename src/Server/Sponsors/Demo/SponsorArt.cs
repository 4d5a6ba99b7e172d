using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Server.Sponsors.Demo;

/// <summary>A made-up sponsor of the demo: its name, its line, and its two colours.</summary>
public sealed record DemoSponsor(string Name, string Line, SKColor Deep, SKColor Bright);

/// <summary>
/// Draws the demo's sponsor art: the question pictures (960x300, the shape of the results screen's sponsor box) and
/// the layers of the sponsor videos (1280x720). The Arabic is shaped by HarfBuzz in the client's own font, so its
/// letters join and run right to left.
/// </summary>
public static class SponsorArt
{
    public const int PictureWidth = 960, PictureHeight = 300, VideoWidth = 1280, VideoHeight = 720;

    private static readonly Lazy<SKTypeface> Bold = new(() => Font("NotoSansArabic-Bold.ttf"));
    private static readonly Lazy<SKTypeface> Regular = new(() => Font("NotoSansArabic-Regular.ttf"));
    private static readonly SKColor Gold = new(0xF5, 0xC5, 0x42);

    private static SKTypeface Font(string file)
    {
        using var stream = typeof(SponsorArt).Assembly.GetManifestResourceStream("Server.Sponsors." + file)
            ?? throw new InvalidOperationException($"the font {file} is not built into the server");
        return SKTypeface.FromStream(stream) ?? throw new InvalidOperationException($"the font {file} does not load");
    }

    /// <summary>A question's sponsor picture: the name and line on the right, the emblem beside them, as JPEG. The
    /// results screen writes "sponsored by" above it.</summary>
    public static byte[] Picture(DemoSponsor sponsor)
    {
        using var surface = SKSurface.Create(new SKImageInfo(PictureWidth, PictureHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        using (var background = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(PictureWidth, PictureHeight),
                [sponsor.Deep, sponsor.Bright], SKShaderTileMode.Clamp),
        })
            canvas.DrawRect(0, 0, PictureWidth, PictureHeight, background);
        DrawRings(canvas, 120, 150, 90);
        Emblem(canvas, new SKPoint(830, 150), 96, sponsor);
        Text(canvas, sponsor.Name, Bold.Value, 88, SKColors.White, 700, 148, SKTextAlign.Right);
        Text(canvas, sponsor.Line, Regular.Value, 44, Gold, 700, 226, SKTextAlign.Right);
        return Encode(surface, SKEncodedImageFormat.Jpeg, 88);
    }

    /// <summary>The still background a sponsor video moves over.</summary>
    public static byte[] VideoBackground(DemoSponsor sponsor)
    {
        using var surface = Layer();
        var canvas = surface.Canvas;
        using (var background = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(VideoWidth * 0.7f, VideoHeight * 0.35f), VideoWidth * 0.8f,
                [sponsor.Bright, sponsor.Deep, new SKColor(0x12, 0x0A, 0x2E)], [0, 0.55f, 1], SKShaderTileMode.Clamp),
        })
            canvas.DrawRect(0, 0, VideoWidth, VideoHeight, background);
        DrawRings(canvas, 200, 560, 260);
        return Encode(surface, SKEncodedImageFormat.Png, 100);
    }

    /// <summary>The sponsor's emblem and name, on a transparent layer.</summary>
    public static byte[] VideoTitle(DemoSponsor sponsor)
    {
        using var surface = Layer();
        var canvas = surface.Canvas;
        Emblem(canvas, new SKPoint(VideoWidth / 2f, 230), 120, sponsor);
        Text(canvas, sponsor.Name, Bold.Value, 120, SKColors.White, VideoWidth / 2f, 470, SKTextAlign.Center);
        return Encode(surface, SKEncodedImageFormat.Png, 100);
    }

    /// <summary>The sponsor's line and the programme's thanks, on a transparent layer.</summary>
    public static byte[] VideoLine(DemoSponsor sponsor)
    {
        using var surface = Layer();
        var canvas = surface.Canvas;
        // A dark band under the line keeps it readable over the brightest of backgrounds.
        using (var band = new SKPaint { IsAntialias = true, Color = new SKColor(0x12, 0x0A, 0x2E, 150) })
            canvas.DrawRoundRect(new SKRect(VideoWidth * 0.16f, 512, VideoWidth * 0.84f, 676), 40, 40, band);
        Text(canvas, sponsor.Line, Regular.Value, 60, Gold, VideoWidth / 2f, 585, SKTextAlign.Center);
        Text(canvas, "الراعي الرسمي للمسابقة الكبرى", Regular.Value, 36, SKColors.White.WithAlpha(210), VideoWidth / 2f, 648, SKTextAlign.Center);
        return Encode(surface, SKEncodedImageFormat.Png, 100);
    }

    /// <summary>A soft band of light that sweeps across the picture.</summary>
    public static byte[] LightBand()
    {
        using var surface = SKSurface.Create(new SKImageInfo(360, VideoHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(360, 0),
                [SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp),
        };
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.DrawRect(0, 0, 360, VideoHeight, paint);
        return Encode(surface, SKEncodedImageFormat.Png, 100);
    }

    private static SKSurface Layer()
    {
        var surface = SKSurface.Create(new SKImageInfo(VideoWidth, VideoHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        return surface;
    }

    private static void DrawRings(SKCanvas canvas, float x, float y, float radius)
    {
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = radius / 9, Color = SKColors.White.WithAlpha(28) };
        for (var k = 1; k <= 3; k++)
            canvas.DrawCircle(x, y, radius * k * 0.6f, ring);
    }

    /// <summary>A gold disc with the first letter of the sponsor's name.</summary>
    private static void Emblem(SKCanvas canvas, SKPoint centre, float radius, DemoSponsor sponsor)
    {
        using var disc = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(centre.X, centre.Y - radius), new SKPoint(centre.X, centre.Y + radius),
                [new SKColor(0xFF, 0xE0, 0x8A), new SKColor(0xE0, 0xA2, 0x1C)], SKShaderTileMode.Clamp),
        };
        canvas.DrawCircle(centre, radius, disc);
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = radius / 14, Color = SKColors.White.WithAlpha(150) };
        canvas.DrawCircle(centre, radius * 0.84f, rim);
        Text(canvas, sponsor.Name[..1], Bold.Value, radius * 1.1f, sponsor.Deep, centre.X, centre.Y + radius * 0.38f, SKTextAlign.Center);
    }

    private static void Text(SKCanvas canvas, string text, SKTypeface face, float size, SKColor colour, float x, float baseline, SKTextAlign align)
    {
        using var font = new SKFont(face, size);
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        using var shaper = new SKShaper(face);
        canvas.DrawShapedText(shaper, text, x, baseline, align, font, paint);
    }

    private static byte[] Encode(SKSurface surface, SKEncodedImageFormat format, int quality)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(format, quality);
        return data.ToArray();
    }
}

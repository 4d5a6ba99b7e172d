using SkiaSharp;
using Topten.RichTextKit;

namespace Toolkit.Desktop.Text;

/// <summary>
/// The fonts shipped with the content: Noto Sans Arabic for Arabic, Noto Sans for Latin,
/// digits and signs. Text never depends on what the machine has installed.
/// </summary>
public sealed class ShippedFonts : FontMapper, ICharacterMatcher
{
    private readonly SKTypeface _arabic, _arabicBold, _latin, _latinBold;

    public ShippedFonts(string fontFolder)
    {
        _arabic = Load(fontFolder, "NotoSansArabic-Regular.ttf");
        _arabicBold = Load(fontFolder, "NotoSansArabic-Bold.ttf");
        _latin = Load(fontFolder, "NotoSans-Regular.ttf");
        _latinBold = Load(fontFolder, "NotoSans-Bold.ttf");
    }

    private static SKTypeface Load(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        return SKTypeface.FromFile(path) ?? throw new FileNotFoundException("font missing or unreadable", path);
    }

    private static ShippedFonts? _installed;
    private static readonly object InstallLock = new();

    /// <summary>Makes these fonts RichTextKit's defaults for the whole process (once; later calls reuse the first).</summary>
    public static ShippedFonts Install(string fontFolder)
    {
        lock (InstallLock)
        {
            if (_installed != null)
                return _installed;
            var fonts = new ShippedFonts(fontFolder);
            FontMapper.Default = fonts;
            FontFallback.CharacterMatcher = fonts;
            _installed = fonts;
            return fonts;
        }
    }

    // Noto Sans leads and Arabic falls back to Noto Sans Arabic, not the other way round:
    // RichTextKit takes a leading font whose "i" and "w" are equally wide for monospaced and
    // widens every fallback glyph to that width. Noto Sans Arabic has neither letter, so both
    // are its one missing-glyph box, and Latin text led by it came out letter-spaced.
    public override SKTypeface TypefaceFromStyle(IStyle style, bool ignoreFontVariants) =>
        style.FontWeight >= 600 ? _latinBold : _latin;

    public SKTypeface? MatchCharacter(string familyName, int weight, int width, SKFontStyleSlant slant, string[] bcp47, int character)
    {
        bool bold = weight >= 600;
        foreach (var face in bold ? new[] { _latinBold, _arabicBold } : new[] { _latin, _arabic })
        {
            using var font = new SKFont(face);
            if (font.ContainsGlyph(character))
                return face;
        }
        return null;
    }
}

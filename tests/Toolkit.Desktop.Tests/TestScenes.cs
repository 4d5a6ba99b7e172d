/*
 * Loads the content scenes with the real loader on a manual clock, and renders or measures them
 * for tests. The TestScenes constructor fills the component registry, builds the runtime and
 * renderer, loads a scene and advances it once, so an instance is ready for use. StandIns scans
 * the content files for type names and fills the gaps in the registry before the loader needs
 * them. Ink examines the rendered bitmaps.
 */
using SkiaSharp;
using Toolkit.Animation;
using Toolkit.Content;
using Toolkit.Desktop.Rendering;
using Toolkit.Logging;
using Toolkit.Loop;

namespace Toolkit.Desktop.Tests;

/// <summary>The real content scenes on a manual clock, drawn by the real renderer into raster surfaces.</summary>
internal sealed class TestScenes
{
    public TestScenes(string firstScene = "login")
    {
        var registry = ComponentRegistry.WithElements();
        AnimatorContent.Register(registry);
        StandIns.RegisterClientTypes(registry);
        Scenes = new SceneManager(new ContentLoader(RepoPaths.Content, registry));
        Log = new Log();
        Runtime = new Runtime(Scenes, new ManualClock(), Log);
        Renderer = new SceneRenderer(RepoPaths.Content, Log);
        Scenes.Load(firstScene);
        // One step of 0.05 s, so the scene has already run when a test first looks at it.
        Runtime.Advance(0.05);
    }

    public SceneManager Scenes { get; }
    public Runtime Runtime { get; }
    public Log Log { get; }
    public SceneRenderer Renderer { get; }

    /// <summary>
    /// Fails with the path in the message, so a renamed object in the content is easy to spot.
    /// </summary>
    public SceneObject Find(string path) => Scenes.Find(path) ?? throw new InvalidOperationException("no " + path);

    public SKBitmap Render(int width = 540, int height = 960)
    {
        using var image = Offscreen.Render(Renderer, Scenes.DrawRoots(), width, height);
        // The caller owns the bitmap and disposes it.
        return SKBitmap.FromImage(image);
    }

    /// <summary>The design-pixel rectangle of an object (unrotated scenes only).</summary>
    public SKRectI BoundsOf(string path)
    {
        // Maps two opposite corners to the canvas, which describe the whole box only while nothing
        // is rotated. The casts drop fractions, so 99.7 becomes 99.
        var box = LayoutEngine.Of(Find(path));
        var a = box.ToCanvas(box.Rect.Min);
        var b = box.ToCanvas(box.Rect.Min + box.Rect.Size);
        return new SKRectI((int)a.X, (int)a.Y, (int)b.X, (int)b.Y);
    }
}

/// <summary>
/// The client's behaviours (controller, relays) come with the client project; drawing needs none of
/// them, so each type the content names is stood in by an empty behaviour that takes any fields.
/// </summary>
internal static class StandIns
{
    public static void RegisterClientTypes(ComponentRegistry registry)
    {
        foreach (var type in ContentTypeNames())
            if (!registry.TryGet(type, out _))
                registry.Register(type, reader =>
                {
                    foreach (var field in reader.FieldNames.ToArray())
                        reader.Element(field);
                    return new Behaviour();
                });
    }

    private static IEnumerable<string> ContentTypeNames()
    {
        // A set, since many objects may name the same type. Names that differ only in case stay
        // separate.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in new[] { "scenes", "fragments" })
        {
            var dir = Path.Combine(RepoPaths.Content, folder);
            if (!Directory.Exists(dir))
                continue;
            // Looks only at files directly in the folder, not in subfolders.
            foreach (var file in Directory.EnumerateFiles(dir, "*.json"))
            {
                // The content may hold comments and trailing commas, which the parser rejects by
                // default.
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file), new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
                Collect(doc.RootElement, names);
            }
        }
        return names;
    }

    private static void Collect(System.Text.Json.JsonElement e, HashSet<string> names)
    {
        switch (e.ValueKind)
        {
            case System.Text.Json.JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    // Takes any string under either key, at whatever depth it occurs.
                    if (p.Name is "type" or "behaviour" && p.Value.ValueKind == System.Text.Json.JsonValueKind.String)
                        names.Add(p.Value.GetString()!);
                    // Goes into every value, so nested objects and arrays are searched too;
                    // strings, numbers and other plain values match no case and end the recursion.
                    Collect(p.Value, names);
                }
                break;
            case System.Text.Json.JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    Collect(item, names);
                break;
        }
    }
}

internal static class Ink
{
    /// <summary>Columns in <paramref name="area"/> where some pixel differs clearly from <paramref name="background"/>.</summary>
    public static (int Left, int Right) Extent(SKBitmap bitmap, SKRectI area, Func<SKColor, bool> isInk)
    {
        // If no pixel matches, these starting values are returned as they are, with Left above
        // Right. Otherwise both columns are inclusive: ink at x 60 and 75 gives (60, 75). The
        // area's own right and bottom edges are left out.
        int left = int.MaxValue, right = int.MinValue;
        for (int y = area.Top; y < area.Bottom; y++)
            for (int x = area.Left; x < area.Right; x++)
                if (isInk(bitmap.GetPixel(x, y)))
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
        return (left, right);
    }

    /// <summary>
    /// Pixels must match exactly, so a difference of one level in one channel is enough for false.
    /// An area without pixels counts as the same.
    /// </summary>
    public static bool SameArea(SKBitmap a, SKBitmap b, SKRectI area)
    {
        for (int y = area.Top; y < area.Bottom; y++)
            for (int x = area.Left; x < area.Right; x++)
                if (a.GetPixel(x, y) != b.GetPixel(x, y))
                    return false;
        return true;
    }
}

/*
 * Builds the object tree of a scene by recursion. ReadScene passes each root entry to ReadEntry,
 * which picks ReadObject or ReadInclude; ReadInclude opens the fragment and hands its object to
 * ReadObject together with the entry, and ReadObject sends children back through ReadEntry. The
 * file and parent path travel down so that an error names its place, and the shared SceneBuild
 * carries the loader and the stack of open fragments. Each reader must be asked for every
 * permitted field before CheckAllRead, even for fields handled elsewhere.
 */
using System.Numerics;
using System.Text.Json;

namespace Toolkit.Content;

/// <summary>
/// The object tree of a scene file. An entry {"include": "fragments/x.json", ...} places the object
/// that a fragment file holds ({"object": {...}}), where the entry may rename and re-place it.
/// </summary>
internal static class SceneFileReader
{
    /// <summary>
    /// What an include entry may carry besides "include". A placement field added to ReadPlacement
    /// must be added here too, or include entries that use it are refused.
    /// </summary>
    private static readonly string[] PlacementFields = ["name", "active", "layout", "rect", "scale", "rotation", "survives"];

    public static void ReadScene(JsonElement root, string file, Scene scene, SceneBuild build)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, null, null, "expected an object with \"objects\"");
        var top = Reader(root, "scene", file, "", build, "", "a scene file");
        var objects = top.Required("objects");
        top.CheckAllRead();
        if (objects.ValueKind != JsonValueKind.Array) throw top.Error("objects", "expected an array of objects");
        var i = 0;
        foreach (var entry in objects.EnumerateArray())
        {
            var o = ReadEntry(entry, file, null, build, $"objects[{i++}]");
            // The name is compared after building because an include may take it from its
            // fragment.
            if (scene.FindRoot(o.Name) is not null) throw new ContentException(file, o.Name, "name", "two root objects have this name");
            scene.AddRoot(o);
        }
    }

    private static SceneObject ReadEntry(JsonElement entry, string file, string? parentPath, SceneBuild build, string where)
    {
        // The entry has no name to report yet, so the error gives the parent's path and a position
        // such as children[2].
        if (entry.ValueKind != JsonValueKind.Object) throw new ContentException(file, parentPath, where, "expected an object");
        return entry.TryGetProperty("include", out _)
            ? ReadInclude(entry, file, parentPath, build)
            : ReadObject(entry, file, parentPath, build, null, null);
    }

    private static SceneObject ReadInclude(JsonElement entry, string file, string? parentPath, SceneBuild build)
    {
        var at = Reader(entry, "include", file, parentPath ?? "", build, "", "an include");
        var fragment = at.RequiredString("include");
        // The values are dropped here; asking only marks them as read, and ReadObject reads them
        // later from the same entry.
        foreach (var f in PlacementFields) at.Element(f);
        at.CheckAllRead();
        string full;
        try
        {
            full = build.Loader.Resolve(fragment);
        }
        catch (ArgumentException e)
        {
            throw at.Error("include", e.Message);
        }
        if (!File.Exists(full)) throw at.Error("include", $"no fragment file \"{fragment}\"");
        // The stack holds the fragments still being read: if x includes y and y includes x, x is
        // found there. The scene file is not on the stack, so a direct self-include is caught by
        // comparing with the current file. Including one fragment twice side by side is allowed,
        // as it is popped in between.
        if (build.Including.Contains(fragment) || fragment == file) throw at.Error("include", $"\"{fragment}\" includes itself");
        // Elements of this document become invalid when the method returns, so work deferred until
        // after the build must not keep one without cloning it.
        using var doc = build.Loader.Parse(fragment);
        var root = doc.RootElement;
        // The count also refuses a second "object" key, since EnumerateObject yields duplicates.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("object", out var obj) || obj.ValueKind != JsonValueKind.Object
            || root.EnumerateObject().Count() != 1)
            throw new ContentException(fragment, null, "object", "a fragment file holds exactly {\"object\": {...}}");
        build.Including.Push(fragment);
        try
        {
            return ReadObject(obj, fragment, parentPath, build, entry, file);
        }
        finally
        {
            build.Including.Pop();
        }
    }

    /// <param name="placement">An include entry whose placement fields override the object's own.</param>
    private static SceneObject ReadObject(JsonElement json, string file, string? parentPath, SceneBuild build, JsonElement? placement, string? placementFile)
    {
        // A name in the include entry wins over the fragment's own. The chosen reader is kept so
        // that a name the constructor refuses is reported against the file that supplied it.
        var nameReader = placement is { } p && p.TryGetProperty("name", out _)
            ? Reader(p, "include", placementFile!, parentPath ?? "", build, "", "an include")
            : Reader(json, "object", file, parentPath ?? "", build, "", "an object");
        var name = nameReader.RequiredString("name");
        var path = parentPath is null ? name : $"{parentPath}/{name}";
        SceneObject obj;
        try
        {
            obj = new SceneObject(name);
        }
        catch (ArgumentException e)
        {
            throw nameReader.Error("name", e.Message);
        }

        // A new reader, now that the full path is known, so "name" has to be marked as read again.
        var r = Reader(json, "object", file, path, build, "", "an object");
        r.Element("name");
        ReadPlacement(r, obj);
        // The entry is applied after the object's own placement and changes only what it gives:
        // with rotation 30 and scale 2 in the fragment, an entry with rotation 90 leaves the scale
        // at 2.
        if (placement is { } over)
        {
            var pr = Reader(over, "include", placementFile!, path, build, "", "an include");
            pr.Element("include");
            pr.Element("name");
            ReadPlacement(pr, obj);
        }

        if (r.Element("components") is { } components)
        {
            if (components.ValueKind != JsonValueKind.Array) throw r.Error("components", "expected an array of components");
            var i = 0;
            foreach (var c in components.EnumerateArray())
                obj.Add(ReadComponent(c, file, path, build, i++));
        }

        // Fetched before the check but built after it, so an unknown field is reported before any
        // child is read.
        var children = r.Element("children");
        r.CheckAllRead();
        if (children is { } kids)
        {
            if (kids.ValueKind != JsonValueKind.Array) throw r.Error("children", "expected an array of objects");
            var i = 0;
            foreach (var entry in kids.EnumerateArray())
            {
                var child = ReadEntry(entry, file, path, build, $"children[{i++}]");
                if (obj.FindChild(child.Name) is not null)
                    throw new ContentException(file, $"{path}/{child.Name}", "name", "two siblings have this name");
                obj.AddChild(child);
            }
        }
        return obj;
    }

    /// <summary>
    /// Runs once for the object's own fields and again for an include entry, so the fallbacks are
    /// the object's present values, not fixed defaults.
    /// </summary>
    private static void ReadPlacement(ComponentReader r, SceneObject obj)
    {
        if (r.Has("active")) obj.SetActive(r.Bool("active", true));
        obj.Scale = r.Vector3("scale", obj.Scale);
        obj.Rotation = r.Float("rotation", obj.Rotation);
        obj.SurvivesSceneChange = r.Bool("survives", obj.SurvivesSceneChange);
        // A rect of [10, 20, 300, 40] gives position (10, 20) and size (300, 40). The conflict
        // test sees one entry at a time, so an include's rect may replace a fragment's layout.
        if (r.Element("rect") is not null)
        {
            if (r.Has("layout")) throw r.Error("rect", "give either \"rect\" or \"layout\", not both");
            var rect = r.Numbers("rect", 4)!;
            // Top-left corner and size inside the parent, the way a designer measures it.
            obj.Layout = new RectLayout
            {
                AnchorMin = Vector2.Zero,
                AnchorMax = Vector2.Zero,
                Pivot = Vector2.Zero,
                Position = new(rect[0], rect[1]),
                Size = new(rect[2], rect[3]),
            };
        }
        // Replaces the whole layout: a field left out gets the default below, not the value from
        // the fragment.
        if (r.Element("layout") is { } layout)
        {
            if (layout.ValueKind != JsonValueKind.Object) throw r.Error("layout", "expected an object");
            var l = r.Nested(layout, "layout", "a layout");
            // Nullable, so that a given anchor of (0, 0) differs from none; when given, it sets
            // both corners.
            var anchor = l.Has("anchor") ? l.Vector2("anchor", default) : (Vector2?)null;
            if (anchor is not null && (l.Has("anchorMin") || l.Has("anchorMax")))
                throw l.Error("anchor", "give either \"anchor\" or \"anchorMin\"/\"anchorMax\"");
            obj.Layout = new RectLayout
            {
                AnchorMin = anchor ?? l.Vector2("anchorMin", Vector2.Zero),
                AnchorMax = anchor ?? l.Vector2("anchorMax", Vector2.One),
                Pivot = l.Vector2("pivot", new(0.5f, 0.5f)),
                Size = l.Vector2("size", Vector2.Zero),
                Position = l.Vector2("position", Vector2.Zero),
            };
            l.CheckAllRead();
        }
    }

    private static Component ReadComponent(JsonElement json, string file, string path, SceneBuild build, int index)
    {
        var field = $"components[{index}]";
        if (json.ValueKind != JsonValueKind.Object) throw new ContentException(file, path, field, "expected an object with \"type\"");
        // Read straight from the JSON because the component's reader needs the type for its field
        // prefix.
        if (!json.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw new ContentException(file, path, $"{field}.type", "missing");
        var type = t.GetString()!;
        if (!build.Loader.Registry.TryGet(type, out var read))
            throw new ContentException(file, path, $"{field}.type", $"unknown component type \"{type}\"");
        var reader = Reader(json, type, file, path, build, $"{type}.", $"component \"{type}\"");
        reader.Element("type");
        Component component;
        try
        {
            component = read(reader);
        }
        catch (ContentException)
        {
            // Already names its place, so it passes on unchanged; the other listed exceptions are
            // turned into errors of this component.
            throw;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or JsonException)
        {
            throw reader.Error(null, e.Message);
        }
        // Runs after the registered reader, which must by then have asked for each field it
        // accepts.
        reader.CheckAllRead();
        return component;
    }

    private static ComponentReader Reader(JsonElement json, string type, string file, string path, SceneBuild build, string prefix, string what) =>
        new(json, type, file, path, build, prefix, what);
}

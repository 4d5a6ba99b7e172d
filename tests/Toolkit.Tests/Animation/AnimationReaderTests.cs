/*
 * Checks how clips and animators are read from JSON: the values sampled between keys, the messages
 * for malformed input, and the state names that resolve to a reversed state. ReadClip parses a
 * whole clip, and Track wraps keys into a clip with one track. The animator tests look clips up
 * through AnimatorFixture.ClipNamed, which knows only "login open" and throws for other names. The
 * last test goes through ContentLoader with files in a temporary folder.
 */
using System.Text.Json;
using Toolkit.Animation;
using Toolkit.Content;

namespace Toolkit.Tests.Animation;

public class AnimationReaderTests
{
    /// <summary>
    /// The document is disposed on return while the clip is sampled later, so the reader must not
    /// leave JSON elements in the clip.
    /// </summary>
    private static AnimationClip ReadClip(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return ClipReader.Read(doc.RootElement, "clip", "clips/test.json");
    }

    /// <summary>
    /// With two dollar signs only double braces insert a value, and single ones are JSON. The keys
    /// go in as raw text, so one string may hold several, and the duration is fixed at 1, which
    /// puts a key at 1.5 out of range.
    /// </summary>
    private static string Track(string property, string keys, string path = "panel") =>
        $$"""{ "duration": 1, "tracks": [ { "path": "{{path}}", "property": "{{property}}", "keys": [ {{keys}} ] } ] }""";

    [Fact]
    public void Keys_blend_with_their_easing_and_hold_outside_their_span()
    {
        // An ease belongs to the span that starts at its key: easeOut runs from 0.5 to 1.5 and
        // hold from 1.5 to 2. The track leaves out its path, which reads as the empty path.
        var clip = ReadClip("""
            { "duration": 2, "tracks": [
                { "property": "opacity", "keys": [ { "time": 0.5, "value": 0, "ease": "easeOut" }, { "time": 1.5, "value": 1, "ease": "hold" }, { "time": 2, "value": 0 } ] } ] }
            """);
        var track = Assert.Single(clip.Tracks);

        Assert.Equal("", track.Path);
        Assert.Equal(0f, track.Sample(0).X);
        Assert.True(track.Sample(1).X > 0.5f, "easing out is past halfway at half time");
        // Hold keeps the value 1 until the next key's time; a linear blend would give 0.5 here.
        Assert.Equal(1f, track.Sample(1.75).X);
        Assert.Equal(0f, track.Sample(2).X);
    }

    /// <summary>
    /// Hold is not listed because it does not blend towards the second key. The ends are checked to
    /// nine digits, since an easing that missed them would make the value jump at a key.
    /// </summary>
    [Theory]
    [InlineData(Easing.Linear)]
    [InlineData(Easing.EaseIn)]
    [InlineData(Easing.EaseOut)]
    [InlineData(Easing.EaseInOut)]
    [InlineData(Easing.BackOut)]
    public void Every_blending_easing_starts_at_the_first_key_and_ends_at_the_second(Easing easing)
    {
        Assert.Equal(0, easing.Apply(0), 9);
        Assert.Equal(1, easing.Apply(1), 9);
    }

    /// <summary>
    /// Some rows break two rules and so fix the order of the checks: the misspelt "durration" also
    /// leaves the duration missing, yet the unknown field is reported, and the "size" track has no
    /// keys, yet its property is named first.
    /// </summary>
    [Theory]
    [InlineData("""{ "durration": 1, "tracks": [] }""", "unknown field \"durration\"")]
    [InlineData("""{ "tracks": [] }""", "field \"duration\": missing")]
    [InlineData("""{ "duration": 0, "loop": true, "tracks": [] }""", "looping clip needs a duration")]
    [InlineData("""{ "duration": 1, "tracks": [ { "property": "size", "keys": [] } ] }""", "tracks[0]: field \"property\": \"size\" is not one of")]
    [InlineData("""{ "duration": 1, "tracks": [ { "property": "scale", "keys": [] } ] }""", "field \"keys\": expected a list of at least one key")]
    public void Malformed_clips_are_refused_with_the_file_and_the_field(string json, string expected)
    {
        var e = Assert.Throws<AnimationFormatException>(() => ReadClip(json));
        Assert.StartsWith("clips/test.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Each row breaks one rule within a clip of duration 1. In the row with two keys, 0.25 comes
    /// after 0.5, and the message points at the second key, keys[1], as the one out of order.
    /// </summary>
    [Theory]
    [InlineData("position", """{ "time": 0, "value": [1, 2, 3] }""", "expected 2 numbers")]
    [InlineData("color", """{ "time": 0, "value": "#12345" }""", "is not a colour")]
    [InlineData("active", """{ "time": 0, "value": 1 }""", "expected true or false")]
    [InlineData("rotation", """{ "time": 0, "value": "90" }""", "expected a number")]
    [InlineData("scale", """{ "time": 1.5, "value": 1 }""", "field \"time\": 1.5 must lie between")]
    [InlineData("scale", """{ "time": 0.5, "value": 1 }, { "time": 0.25, "value": 0 }""", "keys[1]: field \"time\"")]
    [InlineData("scale", """{ "time": 0, "value": 1, "ease": "bounce" }""", "\"bounce\" is not one of")]
    public void Malformed_keys_are_refused_naming_the_track_and_the_key(string property, string keys, string expected)
    {
        var e = Assert.Throws<AnimationFormatException>(() => ReadClip(Track(property, keys)));
        // The track is named by its index, path and property, where "panel" is the default path of
        // the Track helper.
        Assert.Contains($"tracks[0] (\"panel\" {property})", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// A transition needs "when" or "atEnd", or it is refused for having no condition. Speed is
    /// checked even on a state without a clip, and it belongs to a state: at the top level it is an
    /// unknown field.
    /// </summary>
    [Theory]
    [InlineData("""{ "default": "open", "states": { "idle": null } }""", "default state \"open\" is not a state")]
    [InlineData("""{ "states": { "idle": null }, "transitions": [ { "from": "idle", "to": "gone", "atEnd": true } ] }""", "transition to unknown state \"gone\"")]
    [InlineData("""{ "states": { "idle": null, "b": null }, "transitions": [ { "from": "idle", "to": "b" } ] }""", "has no condition")]
    [InlineData("""{ "states": { "idle": null }, "transitions": [ { "to": "idle", "when": "flag" } ] }""", "unknown parameter \"flag\"")]
    [InlineData("""{ "states": { "idle": { "clip": null, "speed": 0 } } }""", "state \"idle\": field \"speed\": must be above 0")]
    [InlineData("""{ "states": { "play x": "no such clip" } }""", "state \"play x\": no clip \"no such clip\"")]
    [InlineData("""{ "states": { "idle": 3 } }""", "state \"idle\": expected a clip name, null or an object")]
    [InlineData("""{ "states": {}, "parameters": { "state": "yes" } }""", "\"state\": expected true or false")]
    [InlineData("""{ "states": {}, "speed": 2 }""", "unknown field \"speed\"")]
    public void Malformed_animators_are_refused_with_a_reason(string json, string expected)
    {
        using var doc = JsonDocument.Parse(json);
        var e = Assert.Throws<AnimationFormatException>(() => AnimatorReader.ReadController(doc.RootElement, AnimatorFixture.ClipNamed, "menu.json"));
        Assert.StartsWith("menu.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// An authored state of the exact name wins, so "reverse custom" plays forwards at its own
    /// speed 3. Otherwise "reverse login" turns "play login" backwards, "reverse speed login" does
    /// so at double speed, and "reverse player f" falls back to the plain state "player f".
    /// </summary>
    [Theory]
    // state asked for, whether it plays backwards, its speed
    [InlineData("play login", false, 1.0)]
    [InlineData("reverse login", true, 1.0)]
    [InlineData("reverse speed login", true, 2.0)]
    [InlineData("reverse player f", true, 1.0)]
    [InlineData("reverse custom", false, 3.0)]
    public void Reverse_names_fall_back_to_the_opening_or_to_the_plain_state(string name, bool backwards, double speed)
    {
        using var doc = JsonDocument.Parse("""
            { "states": { "play login": "login open", "player f": "login open", "reverse custom": { "clip": "login open", "speed": 3 } } }
            """);
        var controller = AnimatorReader.ReadController(doc.RootElement, AnimatorFixture.ClipNamed, "x");

        var state = controller.Resolve(name)!;

        // The resolved state carries the name asked for, not that of the authored state it was
        // made from, so callers can compare it with what they played.
        Assert.Equal(name, state.Name);
        Assert.Equal(backwards, state.Backwards);
        Assert.Equal(speed, state.Speed);
        Assert.Equal("login open", state.Clip!.Name);
        Assert.Null(controller.Resolve("reverse nothing"));
    }

    [Fact]
    public void A_scene_file_animator_reads_its_clips_from_the_content_folder()
    {
        var root = Directory.CreateTempSubdirectory("animator-content").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            Directory.CreateDirectory(Path.Combine(root, "clips", "panels"));
            File.WriteAllText(Path.Combine(root, "clips", "panels", "login open.json"), AnimatorFixture.OpenLogin);
            // The clip is named relative to the clips folder and without its extension:
            // "panels/login open" is clips/panels/login open.json.
            File.WriteAllText(Path.Combine(root, "scenes", "login.json"), """
                { "objects": [ { "name": "Canvas", "components": [
                    { "type": "animator", "default": "idle", "states": { "idle": null, "play login": "panels/login open" } } ],
                  "children": [ { "name": "login", "components": [ { "type": "opacityGroup" } ] } ] } ] }
                """);
            // The name climbs out of the clips folder, so it must be refused for where it points,
            // not because no such file exists.
            File.WriteAllText(Path.Combine(root, "scenes", "broken.json"), """
                { "objects": [ { "name": "Canvas", "components": [ { "type": "animator", "states": { "play x": "../../secret" } } ] } ] }
                """);
            var registry = ComponentRegistry.WithElements();
            // The "animator" type must be registered before a scene is built, as the components in
            // the scene files are looked up by type.
            AnimatorContent.Register(registry);
            var content = new ContentLoader(root, registry);

            var animator = content.Build("login").Find("Canvas")!.Get<Animator>()!;
            Assert.Equal("idle", animator.CurrentState);
            // The scene authors only "play login", so this plays it backwards, with the clip's own
            // 0.5 seconds as its length.
            Assert.True(animator.Play("reverse login"));
            Assert.Equal(0.5, animator.StateLength);

            var e = Assert.Throws<ContentException>(() => content.Build("broken"));
            Assert.Equal("scenes/broken.json", e.File);
            Assert.Equal("Canvas", e.ObjectPath);
            Assert.Contains("does not name a file inside", e.Message);
        }
        finally
        {
            // Runs when an assertion fails too, so no folder is left behind.
            Directory.Delete(root, recursive: true);
        }
    }
}

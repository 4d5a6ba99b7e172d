using System.Text.Json;
using Toolkit.Animation;
using Toolkit.Elements;
using Toolkit.Tests.Loop;

namespace Toolkit.Tests.Animation;

/// <summary>
/// A panel host "Canvas/pop up" with an animator, and below it a panel "login" (opacity group),
/// a text "title" and a picture "sign". "play login" opens the panel over 0.5 s: scale 0 to 1 and
/// opacity 0 to 1, linear.
/// </summary>
internal sealed class AnimatorFixture
{
    public const string OpenLogin = """
        { "duration": 0.5, "tracks": [
            { "path": "login", "property": "scale", "keys": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 1 } ] },
            { "path": "login", "property": "opacity", "keys": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 1 } ] } ] }
        """;

    public AnimatorFixture(string animatorJson)
    {
        Animator? animator = null;
        Harness = RuntimeHarness.WithCanvas(canvas =>
        {
            var host = canvas.AddChild(new SceneObject("pop up"));
            var login = host.AddChild(new SceneObject("login"));
            login.Add(new OpacityGroup());
            host.AddChild(new SceneObject("title")).Add(new TextElement());
            host.AddChild(new SceneObject("sign")).Add(new PictureElement());
            using var doc = JsonDocument.Parse(animatorJson);
            animator = host.Add(AnimatorReader.Read(doc.RootElement, ClipNamed, "test animator"));
        });
        Animator = animator!;
    }

    public static AnimationClip ClipNamed(string name)
    {
        var json = name switch
        {
            "login open" => OpenLogin,
            _ => throw new AnimationFormatException($"no clip \"{name}\""),
        };
        using var doc = JsonDocument.Parse(json);
        return ClipReader.Read(doc.RootElement, name, name);
    }

    /// <summary>A panel host whose only authored states are "idle" (the default) and "play login".</summary>
    public static AnimatorFixture LoginPanel() =>
        new("""{ "default": "idle", "states": { "idle": null, "play login": "login open" } }""");

    public RuntimeHarness Harness { get; }

    public Animator Animator { get; }

    public SceneObject Find(string path) => Harness.Scenes.Find("Canvas/pop up/" + path)!;

    public float LoginScale => Find("login").Scale.X;

    public float LoginOpacity => Find("login").Get<OpacityGroup>()!.Alpha;

    public void Advance(double seconds) => Harness.Runtime.Advance(seconds);
}

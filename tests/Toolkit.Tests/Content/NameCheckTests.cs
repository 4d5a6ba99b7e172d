/*
 * Checks that names written as text, which the C# compiler cannot verify, are reported when they
 * lead nowhere. Three routes are covered: ButtonCall.Problem for a button's stored call, NameCheck
 * as the collector that a loader or scene manager reports to, and ScreenPathCheck for paths
 * declared in code. NameCheck logs in both modes, but keeps the lines and can throw them only when
 * strict. Relay is the behaviour the calls aim at, and its Calls list shows whether one ran.
 */
using Toolkit;
using Toolkit.Animation;
using Toolkit.Content;
using Toolkit.Elements;
using Toolkit.Tests.Loop;

namespace Toolkit.Tests.Content;

/// <summary>Names that lead nowhere: a button's call, an animation state, a declared screen path.</summary>
public class NameCheckTests
{
    /// <summary>
    /// Offers one method without a parameter, one taking a number and one taking text, so that a
    /// call can fail on its name, on a missing argument or on one of the wrong kind.
    /// </summary>
    private sealed class Relay : Behaviour
    {
        public List<object> Calls { get; } = [];
        public void Go() => Calls.Add("go");
        public void Pick(int n) => Calls.Add(n);
        public void Say(string text) => Calls.Add(text);
    }

    /// <summary>
    /// Returns the button's object, the starting point for resolving a call, and gives the scene
    /// through the out parameter because its Find does the lookup. Nothing is loaded or run.
    /// </summary>
    private static SceneObject RelayScene(out Scene scene)
    {
        scene = new Scene("s");
        var canvas = scene.AddRoot(new SceneObject("Canvas"));
        canvas.AddChild(new SceneObject("relay")).Add(new Relay());
        return canvas.AddChild(new SceneObject("button"));
    }

    /// <summary>
    /// Null means the call resolves. The text "3" is accepted for Pick's int parameter because it
    /// can be read as a number, while "three" is not. An argument given to Go, or left out for
    /// Pick, counts as no matching method. The last two rows fail earlier, at the object and then
    /// at the component.
    /// </summary>
    public static TheoryData<ButtonCall, string?> Calls => new()
    {
        { new ButtonCall("Relay", "Go", "Canvas/relay"), null },
        { new ButtonCall("Relay", "Pick", "Canvas/relay", 3), null },
        { new ButtonCall("Relay", "Pick", "Canvas/relay", "3"), null },
        { new ButtonCall("Relay", "Say", "Canvas/relay", "مرحبا"), null },
        { new ButtonCall("Relay", "Og", "Canvas/relay"), "Relay has no public method Og taking no argument" },
        { new ButtonCall("Relay", "Go", "Canvas/relay", 1), "Relay has no public method Go taking the argument 1 (Int32)" },
        { new ButtonCall("Relay", "Pick", "Canvas/relay"), "Relay has no public method Pick taking no argument" },
        { new ButtonCall("Relay", "Pick", "Canvas/relay", "three"), "Relay has no public method Pick taking the argument three (String)" },
        { new ButtonCall("Relay", "Go", "Canvas/rely"), "no object at \"Canvas/rely\"" },
        { new ButtonCall("Other", "Go", "Canvas/relay"), "Canvas/relay has no Other" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_resolves_only_to_a_public_method_whose_parameter_takes_its_argument(ButtonCall call, string? problem)
    {
        var button = RelayScene(out var scene);

        Assert.Equal(problem, call.Problem(button, scene.Find));
    }

    /// <summary>
    /// The target exists and has a Relay, but Relay has no OKB, so the method name is the one thing
    /// wrong in this button.
    /// </summary>
    private const string Fragment = """
        {"object": {"name": "ok", "components": [{"type": "button", "call": {"behaviour": "Relay", "method": "OKB", "target": "Canvas"}}]}}
        """;

    /// <summary>
    /// The Relay and the animator sit on "Canvas", while "title" has no components. The path checks
    /// below use that difference to get a missing state in one case and a missing animator in the
    /// other.
    /// </summary>
    private const string SceneFile = """
        {"objects": [{"name": "Canvas", "components": [
            {"type": "Relay"},
            {"type": "animator", "states": {"play about": {"clip": {"duration": 0.4, "tracks": []}}}}
          ],
          "children": [{"include": "fragments/about.json"}, {"name": "title"}]}]}
        """;

    /// <summary>
    /// Relay and the animator content must both be registered, since SceneFile uses both types. The
    /// caller passes in the NameCheck, so it can read what the loader reported.
    /// </summary>
    private static ContentLoader Loader(ContentFolder folder, NameCheck names)
    {
        var registry = ComponentRegistry.WithElements();
        registry.RegisterBehaviour<Relay>();
        AnimatorContent.Register(registry);
        return new ContentLoader(folder.Root, registry) { Names = names };
    }

    [Fact]
    public void A_scene_whose_button_calls_a_missing_method_still_loads_and_names_the_fragment_the_button_came_from()
    {
        using var folder = new ContentFolder([("scenes/home.json", SceneFile), ("fragments/about.json", Fragment)]);
        var logged = new List<string>();
        var names = new NameCheck(logged.Add, strict: true);

        // Build must return normally even in strict mode: missing names are gathered here and
        // thrown later, on request.
        var scene = Loader(folder, names).Build("home");

        // The line names the fragment file and not scenes/home.json, since that is where the
        // button is written, yet gives the object's path in the finished scene.
        const string line = "fragments/about.json, object \"Canvas/ok\": button calls Relay.OKB: Relay has no public method OKB taking no argument";
        Assert.NotNull(scene.Find("Canvas/ok"));
        Assert.Equal([line], logged);
        var failure = Assert.Throws<MissingNameException>(names.ThrowIfAnyMissing);
        Assert.Equal([line], failure.Lines);
        Assert.Contains(line, failure.Message);
        // The first throw also empties the list, so a second call must pass. Without that, one
        // failure would be reported again at each later check.
        names.ThrowIfAnyMissing();
    }

    [Fact]
    public void The_product_only_logs_a_name_that_leads_nowhere()
    {
        var logged = new List<string>();
        // Without strict, a report goes to the log and is not kept, so Missing stays empty and
        // ThrowIfAnyMissing has nothing to throw.
        var names = new NameCheck(logged.Add);

        names.Report("animator Canvas: no state \"play abuot\"");

        Assert.Single(logged);
        Assert.Empty(names.Missing);
        names.ThrowIfAnyMissing();
    }

    [Fact]
    public void Playing_a_state_the_animator_lacks_and_pressing_a_call_that_leads_nowhere_are_reported_to_the_scene_manager()
    {
        var relay = new Relay();
        Button? button = null;
        Animator? animator = null;
        var harness = RuntimeHarness.WithCanvas(canvas =>
        {
            canvas.Add(relay);
            animator = canvas.Add(new Animator(new AnimatorController([new AnimatorState("idle", null)], "idle")));
            button = canvas.AddChild(new SceneObject("ok")).Add(new Button { Action = new ButtonCall("Relay", "Og", "Canvas") });
        });
        // Assigned after the harness has built its scene but before Play and Press, which are the
        // calls that report here.
        harness.Scenes.Names = new NameCheck(_ => { }, strict: true);

        Assert.False(animator!.Play("play abuot"));
        // Press returns true although its call leads nowhere: the button did take the press, and
        // the broken call is a separate report. Play returns false, as it has no state to enter.
        Assert.True(button!.Press());

        Assert.Equal(
            ["animator Canvas: no state \"play abuot\"", "button Canvas/ok calls Relay.Og: Relay has no public method Og taking no argument"],
            harness.Scenes.Names.Missing);
        Assert.Empty(relay.Calls);
        // A refused Play must leave the animator in the state it had.
        Assert.Equal("idle", animator.CurrentState);
    }

    [Fact]
    public void Declared_paths_are_checked_against_each_scene_they_name()
    {
        using var folder = new ContentFolder([("scenes/home.json", SceneFile), ("fragments/about.json", Fragment)]);
        var content = Loader(folder, new NameCheck(_ => { }));
        // The arguments after the scene list are the animation states expected at that path.
        // "reverse about" must pass although the JSON spells out just "play about"; "play abuot"
        // must not.
        var canvas = new ScreenPath("Canvas", ["home"], "play about", "reverse about", "play abuot");
        (string, ScreenPath)[] declared =
        [
            ("Screens.Canvas", canvas),
            ("Screens.Title", canvas.Child("title")),
            ("Screens.Titel", canvas.Child("titel")),
            ("Screens.TitleOpening", canvas.Child("title", "play title")),
            ("Screens.Elsewhere", new ScreenPath("Canvas", ["wait"])),
        ];

        // Problems come in the order of declaration, and "Screens.Title" adds none because its
        // object exists and it asks for no state. "Screens.Elsewhere" is reported for the scene
        // itself, as there is no "wait" to look for objects in.
        Assert.Equal(
        [
            "Screens.Canvas: \"Canvas\" in scene \"home\" has no animation state \"play abuot\"",
            "Screens.Titel: scene \"home\" has no object \"Canvas/titel\"",
            "Screens.TitleOpening: \"Canvas/title\" in scene \"home\" has no animator for \"play title\"",
            "Screens.Elsewhere: \"Canvas\" is declared for scene \"wait\", which the content does not have",
        ], ScreenPathCheck.Problems(content, declared));
    }

    /// <summary>
    /// Sample declarations for the search below: a single path, an array and a plain string
    /// constant. The string looks like a path but has the wrong type, so it must not be found.
    /// </summary>
    private static class Declarations
    {
        public static readonly ScreenPath One = new("Canvas", ["home"]);
        public static readonly ScreenPath[] Many = [new("Canvas/a", ["home"]), new("Canvas/b", ["home"])];
        public const string NotAPath = "Canvas/c";
    }

    [Fact]
    public void Declarations_are_found_in_static_fields_and_arrays()
    {
        // The search covers the whole test assembly, so other classes may add results; the prefix
        // keeps those of this class. An array gives one result per element, each under the name of
        // its field.
        var found = ScreenPath.DeclaredIn(typeof(NameCheckTests).Assembly)
            .Where(d => d.DeclaredBy.StartsWith(nameof(Declarations) + ".", StringComparison.Ordinal))
            .Select(d => $"{d.DeclaredBy} {d.Path}");

        Assert.Equal(["Declarations.One Canvas", "Declarations.Many Canvas/a", "Declarations.Many Canvas/b"], found);
    }
}

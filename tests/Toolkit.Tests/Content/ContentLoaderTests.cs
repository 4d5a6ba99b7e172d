/*
 * Writes small content folders to disk, builds scenes from them with ContentLoader, and checks
 * either the resulting object tree or the exact place that a ContentException names. Registry
 * supplies the element types plus loginB, whose members exercise how JSON values become fields,
 * properties and references. Build alone is enough to check structure; the parts about a press and
 * a toggle's tick load the scene through a SceneManager instead. Each test makes its own folder
 * and disposes it at the end.
 */
using System.Numerics;
using Toolkit;
using Toolkit.Content;
using Toolkit.Elements;

namespace Toolkit.Tests.Content;

public class ContentLoaderTests
{
    /// <summary>
    /// Its members cover the kinds of value the loader sets by name: a public field, a number, an
    /// enum, a component reference and an object reference. The class name doubles as the JSON type
    /// name, case included: a row in Faults expects "loginb" to be refused.
    /// </summary>
    private sealed class loginB : Behaviour
    {
        public string Greeting = "unset";
        public int Tries { get; set; }
        public SoundPlayer? Click { get; set; }
        public SceneObject? Panel { get; set; }
        public TextAlignment Side { get; set; }
        public List<int> Calls { get; } = new();

        /// <summary>
        /// Records -1, which no call in these scenes passes to Pick, so Calls shows which of the
        /// two methods ran.
        /// </summary>
        public void LoginB() => Calls.Add(-1);
        public void Pick(int n) => Calls.Add(n);
    }

    /// <summary>
    /// Returns a new registry for each loader. loginB has to be registered before a scene that uses
    /// it is built, or its type name would be unknown.
    /// </summary>
    private static ComponentRegistry Registry()
    {
        var r = ComponentRegistry.WithElements();
        r.RegisterBehaviour<loginB>();
        return r;
    }

    /// <summary>
    /// The root has its own rect, which places it when the including entry gives none. The last two
    /// digits of the colour are alpha: hex 80 is 128, hence the 128 / 255 expected below.
    /// </summary>
    private const string PopUpFragment = """
        {"object": {"name": "pop up", "rect": [10, 20, 300, 200], "children": [
            {"name": "title", "components": [{"type": "text", "text": "لا يوجد اتصال", "color": "#FF000080", "alignment": "middleRight"}]}
        ]}}
        """;

    /// <summary>
    /// References such as "Canvas/relay" are full paths from the root, while the toggle's "tick" is
    /// a child of its own object. The button in "login" targets "relay", which is declared after
    /// it, so a target must not be judged missing before the whole tree has been read.
    /// </summary>
    private const string LoginScene = """
        {
          // comments and trailing commas are allowed in content
          "objects": [
            {"name": "Canvas", "components": [{"type": "soundPlayer", "clip": "sounds/click.wav"}], "children": [
              {"include": "fragments/pop up.json", "name": "internet & srver"},
              {"include": "fragments/pop up.json", "active": false, "scale": [0, 0, 0]},
              {"name": "flag", "layout": {"anchor": [1, 0], "pivot": [1, 0], "size": [64, 48], "position": [-8, 8]},
               "components": [{"type": "picture", "sprite": "pictures/flags/13.png", "fillMethod": "radial360", "fillAmount": 0.25}]},
              {"name": "country", "components": [{"type": "dropdown", "options": ["مصر", {"text": "العراق", "sprite": "pictures/flags/13.png"}], "value": 1}]},
              {"name": "terms", "components": [{"type": "toggle", "checkmark": "tick", "isOn": false}], "children": [{"name": "tick"}]},
              {"name": "login", "components": [
                {"type": "button", "call": {"behaviour": "loginB", "method": "Pick", "target": "Canvas/relay", "argument": 3}},
                {"type": "picture"}
              ]},
              {"name": "relay", "components": [{"type": "loginB", "Greeting": "أهلا", "Tries": 2, "Click": "Canvas", "Panel": "Canvas/internet & srver", "Side": "middleLeft"}]},
            ]},
            {"name": "Player", "survives": true}
          ]
        }
        """;

    /// <summary>
    /// The sprite needs a file here because a path without one is a fault. The contents are just
    /// the words png and wav, so building a scene must not depend on decoding them.
    /// </summary>
    private static ContentFolder GoodContent() => new([
        ("scenes/login.json", LoginScene),
        ("fragments/pop up.json", PopUpFragment),
        ("pictures/flags/13.png", "png"),
        ("sounds/click.wav", "wav"),
    ]);

    [Fact]
    public void Builds_the_tree_with_fragments_components_and_references()
    {
        using var folder = GoodContent();
        var scene = new ContentLoader(folder.Root, Registry()).Build("login");

        // The include's name replaces the fragment root's "pop up", so the path to the title runs
        // through the new name.
        var title = scene.Find("Canvas/internet & srver/title")!.Get<TextElement>()!;
        Assert.Equal("لا يوجد اتصال", title.Text);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), title.Color);
        Assert.Equal(TextAlignment.MiddleRight, title.Alignment);

        // The same fragment placed twice: once renamed, once under its own name, hidden.
        var second = scene.Find("Canvas/pop up")!;
        Assert.False(second.ActiveSelf);
        Assert.Equal(Vector3.Zero, second.Scale);
        Assert.NotNull(second.Find("title"));
        Assert.Equal(new Rect(10, 20, 300, 200), LayoutEngine.Of(scene.Find("Canvas/internet & srver")!).Rect);

        // Anchor and pivot sit on the right edge of a canvas 540 wide: the right side is at 540 -
        // 8 = 532 and the left side at 532 - 64 = 468.
        Assert.Equal(new Rect(540 - 8 - 64, 8, 64, 48), LayoutEngine.Of(scene.Find("Canvas/flag")!).Rect);
        var flag = scene.Find("Canvas/flag")!.Get<PictureElement>()!;
        Assert.Equal("pictures/flags/13.png", flag.Sprite!.Path);
        Assert.Equal(FillMethod.Radial360, flag.FillMethod);

        var country = scene.Find("Canvas/country")!.Get<Dropdown>()!;
        // One option is a plain string and the other an object with text and sprite; both must end
        // up in the list, in file order.
        Assert.Equal(["مصر", "العراق"], country.Options.Select(o => o.Text));
        Assert.Equal(1, country.Value);

        var relay = scene.Find("Canvas/relay")!.Get<loginB>()!;
        Assert.Equal("أهلا", relay.Greeting);
        Assert.Equal(2, relay.Tries);
        // The member's type decides what a path yields: "Canvas" gives Click the SoundPlayer on
        // that object, while Panel receives the object itself.
        Assert.Same(scene.Find("Canvas")!.Get<SoundPlayer>(), relay.Click);
        Assert.Same(scene.Find("Canvas/internet & srver"), relay.Panel);
        Assert.Equal(TextAlignment.MiddleLeft, relay.Side);

        Assert.True(scene.FindRoot("Player")!.SurvivesSceneChange);

        var button = scene.Find("Canvas/login")!.Get<Button>()!;
        Assert.Equal("loginB.Pick", button.Action!.DisplayName);
        // The scene built above belongs to no manager. Loading through one gives a second,
        // separate tree, in which the tick is hidden because isOn is false and the button can be
        // pressed.
        var manager = new SceneManager(new ContentLoader(folder.Root, Registry()));
        var live = manager.Load("login");
        Assert.False(live.Find("Canvas/terms/tick")!.ActiveSelf);
        live.Find("Canvas/login")!.Get<Button>()!.Press();
        // 3 is the argument stored in the JSON call, so the press travelled from the button
        // through the target path to Pick on the relay.
        Assert.Equal([3], live.Find("Canvas/relay")!.Get<loginB>()!.Calls);
    }

    [Fact]
    public void An_include_entry_overrides_the_placement_of_the_fragment_root()
    {
        // The fragment root is inactive and has scale zero, so each override in the second include
        // has a different value to replace. The first include gives nothing but the path and must
        // keep the fragment's values.
        using var folder = new ContentFolder([
            ("fragments/slot.json", """{"object": {"name": "slot", "active": false, "scale": [0, 0, 0], "rect": [0, 0, 50, 50]}}"""),
            ("scenes/login.json", """
                {"objects": [{"name": "Canvas", "children": [
                  {"include": "fragments/slot.json"},
                  {"include": "fragments/slot.json", "name": "slot (2)", "active": true, "scale": [1, 1, 1], "rect": [100, 0, 50, 50]}
                ]}]}
                """),
        ]);
        var scene = new ContentLoader(folder.Root, Registry()).Build("login");
        var plain = scene.Find("Canvas/slot")!;
        // Siblings may not share a name, so the second copy needs one of its own, which is also
        // how the test tells the two apart.
        var placed = scene.Find("Canvas/slot (2)")!;
        Assert.Equal((false, Vector3.Zero), (plain.ActiveSelf, plain.Scale));
        Assert.Equal((true, Vector3.One), (placed.ActiveSelf, placed.Scale));
        Assert.Equal(new Rect(100, 0, 50, 50), LayoutEngine.Of(placed).Rect);
    }

    /// <summary>
    /// Each row breaks one thing and gives the expected file, object path and field. The path is
    /// null when the fault comes before any object is known, as with bad JSON. An entry with no
    /// name, or a failing include, is reported on its parent. A component of unknown type is named
    /// by index, as in components[0].type, and a known one by type, as in text.fontSize. Inside a
    /// fragment the file is the fragment's, but the path is the one in the scene, such as
    /// Canvas/pop up/title.
    /// </summary>
    public static TheoryData<string, string, string, string?, string?, string> Faults => new()
    {
        // scene file text, fragment text, expected file, expected object path, expected field, words of the problem
        { """{"objects": [{"name": "Canvas",]}""", PopUpFragment, "scenes/login.json", null, null, "bad JSON at line 1" },
        { """{"objects": [{"name": "Canvas", "children": [{"name": "x", "components": [{"type": "label"}]}]}]}""", PopUpFragment,
            "scenes/login.json", "Canvas/x", "components[0].type", "unknown component type \"label\"" },
        { """{"objects": [{"name": "Canvas", "children": [{"components": []}]}]}""", PopUpFragment, "scenes/login.json", "Canvas", "name", "missing" },
        { """{"objects": [{"name": "Canvas", "components": [{"type": "text", "fontSize": "big"}]}]}""", PopUpFragment,
            "scenes/login.json", "Canvas", "text.fontSize", "expected a number" },
        { """{"objects": [{"name": "Canvas", "components": [{"type": "text", "colour": "#FFFFFF"}]}]}""", PopUpFragment,
            "scenes/login.json", "Canvas", "text.colour", "unknown field" },
        { """{"objects": [{"name": "Canvas", "components": [{"type": "picture", "sprite": "pictures/missing.png"}]}]}""", PopUpFragment,
            "scenes/login.json", "Canvas", "picture.sprite", "no content file" },
        { """{"objects": [{"name": "Canvas", "components": [{"type": "picture", "sprite": "../../etc/passwd"}]}]}""", PopUpFragment,
            "scenes/login.json", "Canvas", "picture.sprite", "outside the content folder" },
        { """{"objects": [{"name": "Canvas", "layout": {"pivot": [0.5]}}]}""", PopUpFragment, "scenes/login.json", "Canvas", "layout.pivot", "array of 2 numbers" },
        { """{"objects": [{"name": "Canvas", "children": [{"name": "a"}, {"name": "a"}]}]}""", PopUpFragment, "scenes/login.json", "Canvas/a", "name", "two siblings" },
        { """{"objects": [{"name": "Canvas", "components": [{"type": "loginB", "Panel": "Canvas/nowhere"}]}]}""", PopUpFragment,
            "scenes/login.json", "Canvas", "loginB.Panel", "no object \"Canvas/nowhere\"" },
        { """{"objects": [{"name": "Canvas", "components": [{"type": "loginB", "Pannel": "Canvas"}]}]}""", PopUpFragment,
            "scenes/login.json", "Canvas", "loginB.Pannel", "no public settable member" },
        { """{"objects": [{"name": "Canvas", "components": [{"type": "button", "call": {"behaviour": "loginb", "method": "LoginB"}}]}]}""", PopUpFragment,
            "scenes/login.json", "Canvas", "button.call.behaviour", "no component type \"loginb\"" },
        { """{"objects": [{"name": "Canvas", "components": [{"type": "button", "call": {"behaviour": "loginB"}}]}]}""", PopUpFragment,
            "scenes/login.json", "Canvas", "button.call.method", "missing" },
        { """{"objects": [{"name": "Canvas", "children": [{"include": "fragments/gone.json"}]}]}""", PopUpFragment,
            "scenes/login.json", "Canvas", "include", "no fragment file" },
        { """{"objects": [{"name": "Canvas", "children": [{"include": "fragments/pop up.json", "colour": "#FFF"}]}]}""", PopUpFragment,
            "scenes/login.json", "Canvas", "colour", "unknown field of an include" },
        { """{"objects": [{"name": "Canvas", "children": [{"include": "fragments/pop up.json"}]}]}""",
            """{"object": {"name": "pop up", "children": [{"name": "title", "components": [{"type": "text", "bold": "yes"}]}]}}""",
            "fragments/pop up.json", "Canvas/pop up/title", "text.bold", "expected true or false" },
        { """{"objects": [{"name": "Canvas", "children": [{"include": "fragments/pop up.json"}]}]}""",
            """{"object": {"name": "pop up", "children": [{"include": "fragments/pop up.json"}]}}""",
            "fragments/pop up.json", "Canvas/pop up", "include", "includes itself" },
        { """{"objects": [{"name": "Canvas", "children": [{"include": "fragments/pop up.json"}]}]}""",
            """{"name": "pop up"}""", "fragments/pop up.json", null, "object", "exactly {\"object\"" },
        { """{"objects": [{"name": "Canvas", "components": [{"type": "dropdown", "options": ["a"], "value": 1}]}]}""", PopUpFragment,
            "scenes/login.json", "Canvas", "dropdown.value", "not an index" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faults_name_the_file_object_and_field(string sceneText, string fragmentText, string file, string? objectPath, string? field, string problem)
    {
        // Both texts come from the row. Where the fault is in the scene, the fragment is the valid
        // PopUpFragment, so it cannot add a fault of its own.
        using var folder = new ContentFolder([
            ("scenes/login.json", sceneText),
            ("fragments/pop up.json", fragmentText),
            ("pictures/flags/13.png", "png"),
        ]);
        // The fault has to surface while building, before any scene is handed out. File, path and
        // field are compared exactly, whereas the message need only contain the given words, so
        // its phrasing can change around them.
        var e = Assert.Throws<ContentException>(() => new ContentLoader(folder.Root, Registry()).Build("login"));
        Assert.Equal(file, e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// "menu" has no scene file. "../scenes/login" would lead back to the existing login file if it
    /// were simply joined to the scenes folder, so it has to be refused for its form and not for
    /// being absent.
    /// </summary>
    [Theory]
    [InlineData("menu")]
    [InlineData("../scenes/login")]
    [InlineData("")]
    public void Unknown_or_unsafe_scene_names_are_refused(string name)
    {
        using var folder = GoodContent();
        var loader = new ContentLoader(folder.Root, Registry());
        // Either exception type will do, which Assert.Throws cannot express because it wants one
        // exact type. If nothing is thrown, e is null, the pattern does not match and the
        // assertion fails.
        var e = Record.Exception(() => loader.Build(name));
        Assert.True(e is ContentException or ArgumentException, e?.GetType().Name);
    }
}

/*
 * Builds the shipped scenes from the content folder and checks them against what the client code
 * expects to find there. Some tests build a scene directly through a ContentLoader, which is
 * enough for structure, while others load it in a running harness client to see the controller and
 * its log at work. Renaming an object, button method, animator state or scene on one side only is
 * meant to fail here. The scene list below drives most of the tests.
 */
using Client.Account;
using Client.Core;
using Client.Home;
using Client.Tests.Harness;
using Toolkit.Animation;
using Toolkit.Content;
using Toolkit.Elements;

namespace Client.Tests.Content;

public class SceneContentTests
{
    /// <summary>
    /// A scene added to the content fails the exact-list test until it is named here. The order is
    /// free, as that test sorts the names ordinally before comparing.
    /// </summary>
    private static readonly string[] SceneNames = ["login", "menu", "wait", "vs start", "ingame", "vs end"];

    public static TheoryData<string> Scenes => new(SceneNames);

    /// <summary>
    /// Registers the element, animator and client components before the loader is made, so that
    /// scenes can be built without starting the client.
    /// </summary>
    private static ContentLoader Loader(ClientHarness client)
    {
        var registry = ComponentRegistry.WithElements();
        AnimatorContent.Register(registry);
        ClientApp.Register(registry, client.Platform, client.Log);
        return new ContentLoader(ClientHarness.ContentRoot, registry);
    }

    [Fact]
    public void The_content_holds_exactly_the_client_scenes()
    {
        var loader = Loader(new ClientHarness());
        Assert.Equal(SceneNames.Order(StringComparer.Ordinal), loader.SceneNames());
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_brings_its_own_controller_so_it_can_start_the_client(string name)
    {
        var scene = Loader(new ClientHarness()).Build(name);
        var player = scene.Find(Player.ObjectName)?.Get<Player>();

        Assert.NotNull(player);
        Assert.NotNull(player.MusicSound);
        Assert.NotNull(player.SpriteError);
        Assert.NotEmpty(player.CheckConnectToServerDesc);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_has_what_the_controller_names(string name)
    {
        var client = new ClientHarness().Start();
        client.Load(name);
        // Runs some frames after the load, so that anything logged in them reaches the log
        // assertion at the end.
        client.Advance(0.1);
        var scene = client.Scenes.ActiveScene!;

        Assert.NotNull(scene.Find(Player.ConnectedPath)?.Get<OpacityGroup>());
        Assert.NotNull(scene.Find(Player.ConnectingPath)?.Get<OpacityGroup>());
        Assert.NotNull(scene.Find(Player.ConnectingTextPath)?.Get<TextElement>());
        Assert.NotNull(scene.Find(Player.PopUpPath)?.Get<PopUp>());
        var popUp = scene.Find(Player.PopUpPath)?.Get<Animator>();
        Assert.NotNull(popUp);
        Assert.NotNull(popUp.Controller.Resolve(Player.PlayServerError));
        Assert.NotNull(popUp.Controller.Resolve(Player.ReverseServerError));
        foreach (var text in new[] { "/try again/Text", "/title", "/desc" })
            Assert.NotNull(scene.Find(Player.ServerErrorPath + text)?.Get<TextElement>());
        Assert.NotNull(scene.Find(Player.ServerErrorPath + "/sign")?.Get<PictureElement>());
        Assert.Equal("PopUp.TryAgainB", scene.Find(Player.ServerErrorPath + "/try again")?.Get<Button>()?.Action?.DisplayName);
        Assert.Equal("PopUp.Exit", scene.Find(Player.ServerErrorPath + "/exit")?.Get<Button>()?.Action?.DisplayName);
        // Scale zero is the closed state of the pop-up; a scene saved with it open would show an
        // error panel as soon as it loads.
        Assert.Equal(System.Numerics.Vector3.Zero, scene.Find(Player.ServerErrorPath)!.Scale);
        // The match is on bare words, so a harmless new log line containing "animator" or "failed"
        // would fail this test too.
        Assert.DoesNotContain(client.LogLines, l => l.Contains("animator") || l.Contains("failed"));
    }

    [Theory]
    [InlineData("login")]
    [InlineData("menu")]
    [InlineData("wait")]
    [InlineData("vs start")]
    [InlineData("ingame")]
    [InlineData("vs end")]
    public void Every_scene_carries_the_click_sound_on_its_canvas(string name)
    {
        var client = new ClientHarness().Start();
        client.Load(name);

        // The scene name is in the message because a missing Canvas, a missing SoundPlayer and an
        // empty clip all end in the same failure.
        Assert.False(string.IsNullOrEmpty(client.Find("Canvas")?.Get<SoundPlayer>()?.Clip), $"\"{name}\" has no click sound on Canvas");
    }

    [Fact]
    public void The_first_scene_holds_the_controller_and_the_login_screen()
    {
        var client = new ClientHarness().Start();

        Assert.Equal(ClientApp.FirstScene, client.Scenes.ActiveScene!.Name);
        Assert.NotNull(client.Find("Canvas/Login"));
        // The controller object has to outlive scene changes, since the client starts in this
        // scene and moves on to others.
        Assert.True(client.Find(Player.ObjectName)!.SurvivesSceneChange);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_button_of_a_scene_calls_a_method_of_its_behaviour_that_takes_its_argument(string name)
    {
        var loader = Loader(new ClientHarness());
        // Must be set before Build, which fills Missing while it resolves names. The callback
        // drops the reports because the test reads the list instead.
        loader.Names = new NameCheck(_ => { }, strict: true);

        var scene = loader.Build(name);

        Assert.True(loader.Names.Missing.Count == 0, string.Join("\n", loader.Names.Missing));
        // Buttons without an action are skipped. For the others Problem returns null when the
        // target, method and argument fit together, and otherwise a value that the failure shows.
        foreach (var button in scene.AllObjects().SelectMany(o => o.GetAll<Button>()).Where(b => b.Action is not null))
            Assert.Null(button.Action!.Problem(button.Owner, scene.Find));
    }

    [Fact]
    public void Every_screen_path_the_code_declares_is_in_its_scenes_with_the_states_the_code_plays()
    {
        // Collected by reflection from the client assembly, so a newly declared screen path is
        // checked without being added to this test.
        var declared = ScreenPath.DeclaredIn(typeof(Player).Assembly).ToList();

        var problems = ScreenPathCheck.Problems(Loader(new ClientHarness()), declared);

        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The check reads the declarations by reflection: it must see those of every screen, or it proves nothing.
        Assert.Contains(declared, d => d.Path == Player.ServerErrorPath);
        Assert.Contains(declared, d => d.Path == LoginScreen.White);
        Assert.Contains(declared, d => d.Path == MenuScreen.Avatars[1]);
        Assert.Contains(declared, d => d.Path == PictureEditorScreen.Preview);
    }

    [Fact]
    public void Every_password_field_takes_as_many_characters_as_the_server_accepts()
    {
        var loader = Loader(new ClientHarness());
        // Scene and path travel with each field so that a failure can say which one is wrong.
        var fields = SceneNames
            .SelectMany(name => loader.Build(name).AllObjects().Select(o => (Scene: name, o.Path, Field: o.Get<InputField>())))
            .Where(f => f.Field is { IsPassword: true })
            .ToList();

        // Assert.All passes on an empty list, so without this line the test would prove nothing if
        // no password field were found.
        Assert.NotEmpty(fields);
        Assert.All(fields, f => Assert.True(f.Field!.CharacterLimit == Server.Accounts.Registration.MaxPasswordLength,
            $"{f.Scene}: {f.Path} takes {f.Field.CharacterLimit}"));
    }
}

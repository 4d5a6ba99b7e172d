using Toolkit;
using Toolkit.Elements;

namespace Toolkit.Tests.SceneModel;

public class SceneManagerTests
{
    /// <summary>The controller rule: the first one survives every scene change; later copies remove themselves at creation.</summary>
    private sealed class Controller : Behaviour
    {
        public int Score;
        public bool AwokeAsDuplicate;

        public override void Awake()
        {
            var manager = Owner.Scene!.Manager!;
            if (manager.Survivors.Any(o => o.Get<Controller>() is { } c && c != this))
            {
                AwokeAsDuplicate = true;
                Owner.Destroy();
                return;
            }
            Owner.SurvivesSceneChange = true;
        }
    }

    /// <summary>A relay that finds the controller by the object name "Player" when it wakes.</summary>
    private sealed class Relay : Behaviour
    {
        public Controller? Found;

        public override void Awake() => Found = Owner.Scene!.Manager!.Find("Player")?.Get<Controller>();
    }

    private static void WithController(Scene s)
    {
        s.AddRoot(new SceneObject("Player")).Add(new Controller());
        s.AddRoot(new SceneObject("Canvas"));
    }

    private static SceneManager Manager() => new(new CodeScenes()
        .Add("login", WithController)
        .Add("menu", s =>
        {
            WithController(s);
            s.Find("Canvas")!.AddChild(new SceneObject("relay")).Add(new Relay());
        })
        .Add("ingame", s => s.AddRoot(new SceneObject("Canvas")).AddChild(new SceneObject("relay")).Add(new Relay())));

    [Fact]
    public void The_first_controller_survives_and_keeps_its_state_while_copies_destroy_themselves()
    {
        var manager = Manager();
        manager.Load("login");
        var first = manager.Find("Player")!.Get<Controller>()!;
        first.Score = 42;

        foreach (var name in new[] { "menu", "ingame", "login", "menu" })
        {
            var scene = manager.Load(name);
            Assert.Equal(name, manager.ActiveScene!.Name);
            Assert.Same(first, manager.Find("Player")!.Get<Controller>());
            Assert.Null(scene.FindRoot("Player"));
            Assert.Single(manager.Survivors);
            if (scene.Find("Canvas/relay") is { } relay)
                Assert.Same(first, relay.Get<Relay>()!.Found);
        }
        Assert.Equal(42, first.Score);
        Assert.False(first.Owner.IsDestroyed);
        Assert.False(first.AwokeAsDuplicate);
    }

    [Fact]
    public void Loading_destroys_the_old_scene_but_not_survivors()
    {
        var manager = Manager();
        var login = manager.Load("login");
        var oldCanvas = login.FindRoot("Canvas")!;
        manager.Load("ingame");
        Assert.True(oldCanvas.IsDestroyed);
        Assert.Null(login.Manager);
        Assert.Same(manager.Survivors[0], manager.Find("Player"));
        Assert.Equal("ingame", manager.Find("Canvas")!.Scene!.Name);
    }

    [Fact]
    public void A_scene_that_fails_to_build_leaves_the_current_one_in_place()
    {
        var manager = Manager();
        var login = manager.Load("login");
        Assert.Throws<KeyNotFoundException>(() => manager.Load("no such scene"));
        Assert.Same(login, manager.ActiveScene);
        Assert.False(login.FindRoot("Canvas")!.IsDestroyed);
    }

    [Fact]
    public void SceneLoaded_comes_after_the_new_objects_are_awake()
    {
        var manager = Manager();
        manager.Load("login");
        Controller? seenByRelay = null;
        manager.SceneLoaded += s => seenByRelay = s.Find("Canvas/relay")!.Get<Relay>()!.Found;
        manager.Load("menu");
        Assert.NotNull(seenByRelay);
    }

    [Fact]
    public void Objects_wake_on_first_activation_and_only_once()
    {
        var count = 0;
        var manager = new SceneManager(new CodeScenes().Add("s", s =>
        {
            var panel = s.AddRoot(new SceneObject("Canvas")).AddChild(new SceneObject("panel"));
            panel.Add(new CountingAwake(() => count++));
            panel.SetActive(false);
        }));
        var scene = manager.Load("s");
        Assert.Equal(0, count);
        var panel = scene.Find("Canvas/panel")!;
        panel.SetActive(true);
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(1, count);
    }

    private sealed class CountingAwake(Action onAwake) : Behaviour
    {
        public override void Awake() => onAwake();
    }

    [Fact]
    public void Sounds_stop_with_their_scene_or_hidden_object_and_survivors_keep_playing()
    {
        var audio = new RecordingAudio();
        var manager = new SceneManager(new CodeScenes()
            .Add("a", s =>
            {
                var music = s.AddRoot(new SceneObject("music"));
                music.SurvivesSceneChange = true;
                music.Add(new SoundPlayer { Clip = "sounds/music.ogg", Loop = true, PlayOnStart = true });
                s.AddRoot(new SceneObject("Canvas")).Add(new SoundPlayer { Clip = "sounds/intro.wav", PlayOnStart = true });
            })
            .Add("b", s => s.AddRoot(new SceneObject("Canvas")).AddChild(new SceneObject("hint")).Add(new SoundPlayer { Clip = "sounds/hint.wav", PlayOnStart = true })))
        { Audio = audio };

        manager.Load("a");
        Assert.Equal(["sounds/music.ogg", "sounds/intro.wav"], audio.Started.Select(s => s.Clip));
        manager.Load("b");
        Assert.True(audio.Started[0].IsPlaying);
        Assert.False(audio.Started[1].IsPlaying);
        // The survivor moved scenes without being re-activated, so the music did not restart.
        Assert.Equal(3, audio.Started.Count);
        manager.Find("Canvas/hint")!.SetActive(false);
        Assert.False(audio.Started[2].IsPlaying);
    }

    [Fact]
    public void A_throwing_awake_is_reported_and_the_rest_of_the_scene_still_loads()
    {
        var errors = new List<string>();
        var manager = new SceneManager(new CodeScenes().Add("s", s =>
        {
            var canvas = s.AddRoot(new SceneObject("Canvas"));
            canvas.AddChild(new SceneObject("bad")).Add(new CountingAwake(() => throw new InvalidOperationException("boom")));
            canvas.AddChild(new SceneObject("relay")).Add(new Relay());
            s.AddRoot(new SceneObject("Player")).Add(new Controller());
        }));
        manager.Error += errors.Add;
        var scene = manager.Load("s");
        Assert.Contains(errors, e => e.Contains("Canvas/bad") && e.Contains("boom"));
        Assert.True(scene.Find("Canvas/relay")!.Get<Relay>()!.IsAwake);
    }
}

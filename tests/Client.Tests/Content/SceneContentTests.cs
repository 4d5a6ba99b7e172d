using Client.Core;
using Client.Tests.Harness;
using Toolkit.Animation;
using Toolkit.Content;
using Toolkit.Elements;

namespace Client.Tests.Content;

public class SceneContentTests
{
    private static readonly string[] SceneNames = ["login", "menu", "wait", "vs start", "ingame", "vs end"];

    public static TheoryData<string> Scenes => new(SceneNames);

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
        Assert.Equal(System.Numerics.Vector3.Zero, scene.Find(Player.ServerErrorPath)!.Scale);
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

        Assert.False(string.IsNullOrEmpty(client.Find("Canvas")?.Get<SoundPlayer>()?.Clip), $"\"{name}\" has no click sound on Canvas");
    }

    [Fact]
    public void The_first_scene_holds_the_controller_and_the_login_screen()
    {
        var client = new ClientHarness().Start();

        Assert.Equal(ClientApp.FirstScene, client.Scenes.ActiveScene!.Name);
        Assert.NotNull(client.Find("Canvas/Login"));
        Assert.True(client.Find(Player.ObjectName)!.SurvivesSceneChange);
    }
}

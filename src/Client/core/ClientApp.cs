using Client.Account;
using Client.Home;
using Client.Platform;
using Toolkit;
using Toolkit.Animation;
using Toolkit.Content;
using Toolkit.Logging;
using Toolkit.Loop;

namespace Client.Core;

/// <summary>Puts the client together: its behaviours in the content registry, the first scene.</summary>
public static class ClientApp
{
    public const string FirstScene = SceneNames.Login;

    /// <summary>The runtime over the content folder, with every component the client's scenes use.</summary>
    /// <param name="names">Where names that lead nowhere go; by default one log line each, and the call is a no-op.</param>
    public static Runtime CreateRuntime(string contentRoot, ClientPlatform platform, IClock? clock = null, Log? log = null, NameCheck? names = null)
    {
        log ??= Log.Default;
        names ??= new NameCheck(line => log.Write(line));
        var registry = ComponentRegistry.WithElements();
        AnimatorContent.Register(registry);
        Register(registry, platform, log);
        var content = new ContentLoader(contentRoot, registry) { Names = names };
        return new Runtime(new SceneManager(content) { Names = names }, clock, log);
    }

    /// <summary>Registers the client's behaviours under their class names.</summary>
    public static void Register(ComponentRegistry registry, ClientPlatform platform, Log log)
    {
        registry.Register(nameof(Player), reader => ReadPlayer(reader, platform, log));
        registry.RegisterBehaviour<PopUp>();
        registry.RegisterBehaviour<WitheUp>();
        registry.RegisterBehaviour<loginB>();
        registry.RegisterBehaviour<recoverypass>();
        registry.RegisterBehaviour<setsize>();
        registry.RegisterBehaviour<Ads.AdPanel>();
        registry.Register(nameof(GetVersion), reader => GetVersion.Read(reader, platform.VersionInfo));
        registry.RegisterBehaviour<Match.answerB>();
        registry.Register(nameof(Match.Counter), reader => Match.Counter.Read(reader, platform.Clock));
        registry.Register(nameof(Match.CounterType), reader => Match.CounterType.Read(reader, platform.Clock));
        registry.Register(nameof(Share), _ => new Share(platform, log));
    }

    /// <summary>Opens the login scene; its controller has the realtime events delivered once it has started.</summary>
    public static Scene Start(Runtime runtime) => runtime.Scenes.Load(FirstScene);

    private static Player ReadPlayer(ComponentReader reader, ClientPlatform platform, Log log)
    {
        var player = new Player(platform, log)
        {
            ConnectToServerTitle = reader.Text(nameof(Player.ConnectToServerTitle), ""),
            CheckConnectToServerDesc = reader.Text(nameof(Player.CheckConnectToServerDesc), ""),
            SpriteError = reader.Sprite(nameof(Player.SpriteError)),
        };
        reader.ObjectRef(nameof(Player.MusicSound), o => player.MusicSound = o.Get<Toolkit.Elements.SoundPlayer>()
            ?? throw reader.Error(nameof(Player.MusicSound), $"{o.Path} has no sound player"));
        player.ReadMatchContent(reader);
        player.ReadBoardContent(reader);
        player.ReadAdsContent(reader);
        return player;
    }
}

using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Server.Accounts;
using Server.Admin;
using Server.Events;
using Server.Home;
using Server.Mail;
using Server.Pictures;
using Server.Programme;
using Server.Programme.Director;
using Server.Realtime;
using Server.Seed;
using Server.Sponsors;

namespace Server.Hosting;

/// <summary>The whole programme server: the realtime channel, the HTTPS picture server and the loopback operator
/// API, each on its own listener, over one data folder.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    public const string DatabaseFile = "quiz.db";
    public const string OutboxFolder = "outbox";

    private static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(5);

    private readonly WebApplication[] _apps;
    private readonly PictureCertificate _certificate;
    private readonly DataFolderLock _folderLock;
    private readonly ConnectionGuard[] _guards;
    private ServerStores? _stores;
    private readonly NodeHealth _health;

    private ServerHost(WebApplication[] apps, PictureCertificate certificate, SocketServer realtime, DataFolderLock folderLock,
        ConnectionGuard[] guards, NodeHealth health)
    {
        _apps = apps;
        _health = health;
        _certificate = certificate;
        _folderLock = folderLock;
        _guards = guards;
        Realtime = realtime;
    }

    public SocketServer Realtime { get; }

    /// <summary>The guard of the listener named <paramref name="listener"/> ("realtime", "pictures" or "admin").</summary>
    public ConnectionGuard Guard(string listener) => _guards.Single(g => g.Listener == listener);
    public string DataFolder { get; private init; } = null!;
    public AccountsPart AccountsPart { get; private init; } = null!;
    public AccountService Accounts => AccountsPart.Service;
    public SessionRegistry Sessions => AccountsPart.Sessions;
    public PicturesPart Pictures { get; private init; } = null!;
    public UploadGrants Grants => Pictures.Grants;
    public ProgrammePart Programme { get; private init; } = null!;
    public HomePart Home { get; private init; } = null!;
    public SponsorsPart Sponsors { get; private init; } = null!;
    /// <summary>The PostgreSQL database the stores use; null over the SQLite file alone.</summary>
    public PostgresDatabase? Postgres { get; private init; }
    /// <summary>The Redis the derived indexes and the cluster's bus use; null without one.</summary>
    public RedisConnection? Redis { get; private init; }
    /// <summary>This node and, in a cluster, the others, as the operator's status lists them.</summary>
    public NodeStatus Nodes { get; private init; } = null!;
    /// <summary>What GET /healthz on the realtime listener answers.</summary>
    public NodeHealth Health => _health;
    public ListenAddress RealtimeAddress { get; private set; } = null!;
    public ListenAddress PicturesAddress { get; private set; } = null!;
    public ListenAddress AdminAddress { get; private set; } = null!;

    public static async Task<ServerHost> StartAsync(ServerSettings settings, Action<string> log, TimeProvider? time = null,
        AccountOptions? accountOptions = null, Action<ServerParts>? extend = null, CancellationToken cancel = default)
    {
        time ??= TimeProvider.System;
        var data = settings.DataFolder;
        // Before anything in the folder is written: a second server over it would rewrite the operator's token and
        // run a second director over the same database.
        var folderLock = DataFolderLock.Take(data);
        try
        {
            return await StartLockedAsync(settings, log, time, accountOptions, extend, folderLock, cancel);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    private static async Task<ServerHost> StartLockedAsync(ServerSettings settings, Action<string> log, TimeProvider time,
        AccountOptions? accountOptions, Action<ServerParts>? extend, DataFolderLock folderLock, CancellationToken cancel)
    {
        var data = settings.DataFolder;
        accountOptions ??= new AccountOptions { Iterations = settings.PasswordIterations };
        var database = new Database(Path.Combine(data, DatabaseFile), accountOptions.BusyTimeout);
        var files = OpenFiles(log);
        var limits = settings.Limits;
        var realtime = new SocketServer(settings.RealtimeOptions with
        {
            MaxConnections = files?.Realtime ?? int.MaxValue,
            PollingSessionsPerAddress = limits.Realtime.CapFor,
            SessionPrefix = settings.Clustered ? settings.NodeId + "~" : "",
        }, log);
        var certificate = PictureCertificate.LoadOrCreate(data, settings.CertificateFile, settings.KeyFile, time, log);
        var pictureOptions = new PictureOptions();
        ConnectionGuard[] guards =
        [
            new("realtime", limits.Realtime, log, time), new("pictures", limits.Pictures, log, time), new("admin", limits.Admin, log, time),
        ];
        var realtimeApp = NewApp(settings.Realtime, guards[0], settings.Realtime.Scheme == "https" ? certificate : null, null, null, realtime);
        realtime.MapTo(realtimeApp);
        var health = new NodeHealth();
        health.MapTo(realtimeApp);
        var picturesApp = NewApp(settings.Pictures, guards[1], certificate, pictureOptions.MaxUploadBytes + 64 * 1024, files?.Pictures);
        var adminApp = NewApp(settings.Admin, guards[2], null, null, files?.Admin, services: OperatorPart.AddServices);

        var postgres = settings.Postgres is { } connectionString ? PostgresDatabase.Reach(connectionString) : null;
        if (postgres is not null)
            log($"stores: PostgreSQL {postgres.Where}");
        RedisConnection? redis;
        try
        {
            redis = settings.Redis is { } redisConfiguration ? RedisConnection.Reach(redisConfiguration) : null;
        }
        catch
        {
            postgres?.Dispose();
            throw;
        }
        if (redis is not null)
            log($"indexes: Redis {redis.Where}");
        var stores = ServerStores.Over(database, postgres, redis);
        var cluster = settings.Clustered ? new ClusterSettings(settings.NodeId, postgres!, redis!) : null;
        if (cluster is not null)
            log($"cluster: node {cluster.Node}");
        var parts = ServerParts.Over(realtime, database, stores, time, data, picturesApp, adminApp, log, cluster);
        var lineUp = new ProgrammeSource(data, settings.Format, log);
        var accounts = AccountsPart.Attach(parts, accountOptions, Mail(settings, data, log), lineUp);
        var pictures = PicturesPart.Attach(parts, accounts, pictureOptions);
        if (settings.Seed)
            DemoSeed.Run(accounts.Service, pictures.Store, data, settings.DemoPassword, time.GetUtcNow(), log);
        var programme = ProgrammePart.Attach(parts, accounts, lineUp,
            new ProgrammeOptions(ProgrammeTimings.Default.Scaled(settings.Pace), Seeded: settings.Seed, DemoProgramme: settings.DemoProgramme,
                Pace: settings.Pace));
        var home = HomePart.Attach(parts, accounts, programme);
        var sponsors = SponsorsPart.Attach(parts, settings.Update, settings.Seed && settings.DemoSponsors);
        var role = new LeaseRole(parts.Direction.Lease, () => programme.Director.AnswersHere() is var (received, acknowledged)
            ? new NodeAnswers(received, acknowledged) : default, programme.Director.Counters);
        var nodes = new NodeStatus(settings.NodeId, parts.Connections, parts.Sessions, role, settings.Clustered ? redis!.Database : null, log);
        OperatorPart.Attach(parts, accounts, programme, home, sponsors, settings.OperatorTokenFile, nodes);
        extend?.Invoke(parts);

        var host = new ServerHost([realtimeApp, picturesApp, adminApp], certificate, realtime, folderLock, guards, health)
        {
            DataFolder = data,
            AccountsPart = accounts,
            Pictures = pictures,
            Programme = programme,
            Home = home,
            Sponsors = sponsors,
            Postgres = postgres,
            Redis = redis,
            _stores = stores,
            Nodes = nodes,
        };
        (string Name, ListenAddress Address)[] listeners = [("realtime", settings.Realtime), ("pictures", settings.Pictures), ("admin", settings.Admin)];
        for (var i = 0; i < host._apps.Length; i++)
        {
            try
            {
                await host._apps[i].StartAsync(cancel);
            }
            catch (Exception e)
            {
                await host.DisposeAsync();
                if (e is not IOException) throw;
                // Kestrel says "Failed to bind to address ...: address already in use."; one line of ours is clearer.
                var reason = (e.InnerException ?? e).Message.TrimEnd('.').ToLowerInvariant();
                throw new HostStartException($"{listeners[i].Name} {listeners[i].Address}: cannot listen there: {reason}");
            }
        }
        host.RealtimeAddress = settings.Realtime.WithPort(BoundPort(realtimeApp));
        host.PicturesAddress = settings.Pictures.WithPort(BoundPort(picturesApp));
        sponsors.PicturesBase = settings.PicturesPublicUrl ?? new Uri(host.PicturesAddress + "/");
        host.AdminAddress = settings.Admin.WithPort(BoundPort(adminApp));
        health.Started();
        nodes.Start(time);
        return host;
    }

    /// <summary>Stops the three listeners together: each first stops accepting, then closes what it holds.</summary>
    public Task StopAsync()
    {
        _health.Stopping();
        return Task.WhenAll(_apps.Select(app => app.StopAsync()));
    }

    public async ValueTask DisposeAsync()
    {
        _health.Stopping();
        foreach (var app in _apps)
            await app.DisposeAsync();
        // Before Redis closes: the node leaves the status at once.
        await Nodes.DisposeAsync();
        // After the listeners: the answers that came in last are committed before the store closes.
        await Programme.DisposeAsync();
        AccountsPart.Dispose();
        _stores?.Dispose();
        Postgres?.Dispose();
        Redis?.Dispose();
        _certificate.Dispose();
        foreach (var guard in _guards)
            guard.Dispose();
        // Last: nothing of this server writes into the folder any more.
        _folderLock.Dispose();
    }

    private static IMailSender Mail(ServerSettings settings, string data, Action<string> log) =>
        settings.Smtp is { } smtp ? new SmtpMailSender(smtp) : new OutboxMailSender(Path.Combine(data, OutboxFolder), log);

    /// <summary>Raises the open-file limit and shares it out; null where it cannot be read.</summary>
    private static OpenFileBudget? OpenFiles(Action<string> log)
    {
        if (OpenFileLimit.RaiseToHard() is not var (before, now)) return null;
        // With a limit of 1024, pictures get 1024 / 16 = 64 and realtime gets 1024 - 384 - 64 - 16
        // = 560. If fewer than 64 were left for realtime, For would throw and the start would end
        // there.
        var budget = OpenFileBudget.For(now);
        var raised = now > before ? $" (raised from {before})" : "";
        log($"open files: limit {now}{raised}; at most {budget.Realtime} realtime, {budget.Pictures} picture and {budget.Admin} operator connections");
        return budget;
    }

    private static WebApplication NewApp(ListenAddress address, ConnectionGuard guard, PictureCertificate? certificate, long? maxBody,
        int? maxConnections, SocketServer? realtime = null, Action<IServiceCollection>? services = null)
    {
        // No watching of configuration files: they would be watched in the working folder and all below it
        // (the whole repository under ./run), one inotify watch per folder, for settings this server never reads.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false"] });
        // Our own log lines only: the framework's console logger would mix its output into the ready lines.
        builder.Logging.ClearProviders();
        // A connection that will not close must not hold the process past this at shutdown.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = ShutdownTimeout);
        services?.Invoke(builder.Services);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            guard.Limits.ApplyTo(kestrel.Limits);
            if (maxConnections is { } most)
                kestrel.Limits.MaxConcurrentConnections = most;
            if (maxBody is { } limit)
                kestrel.Limits.MaxRequestBodySize = limit;
            kestrel.Listen(address.Address, address.Port, listen =>
            {
                // First, so that a connection in its TLS handshake counts towards its address's cap too.
                listen.Use(next => context => guard.HandleAsync(context, next));
                // Asked at every handshake, so a renewed certificate is served without a restart.
                Action<ListenOptions>? secure = certificate is null
                    ? null
                    : l => l.UseHttps(new HttpsConnectionAdapterOptions { ServerCertificateSelector = (_, _) => certificate.Current });
                if (realtime is not null) realtime.Listen(listen, secure);
                else secure?.Invoke(listen);
            });
        });
        return builder.Build();
    }

    /// <summary>
    /// Call it only after the app has started: with port 0 the system picks the port, and the
    /// address list shows it once bound. Each app listens on one address, so the first is the one.
    /// </summary>
    private static int BoundPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return new Uri(addresses.First()).Port;
    }
}

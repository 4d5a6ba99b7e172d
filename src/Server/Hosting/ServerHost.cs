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
    public const string PicturesFolder = "pictures";
    public const string OutboxFolder = "outbox";

    private static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(5);

    private readonly WebApplication[] _apps;
    private readonly PictureCertificate _certificate;
    private readonly DataFolderLock _folderLock;
    private readonly ConnectionGuard[] _guards;

    private ServerHost(WebApplication[] apps, PictureCertificate certificate, AccountService accounts, SessionRegistry sessions,
        SocketServer realtime, UploadGrants grants, DataFolderLock folderLock, ConnectionGuard[] guards)
    {
        Grants = grants;
        _apps = apps;
        _certificate = certificate;
        _folderLock = folderLock;
        _guards = guards;
        Accounts = accounts;
        Sessions = sessions;
        Realtime = realtime;
    }

    public AccountService Accounts { get; }
    public SessionRegistry Sessions { get; }
    public SocketServer Realtime { get; }
    public UploadGrants Grants { get; }
    public ProgrammePart Programme { get; private init; } = null!;
    public SponsorsPart Sponsors { get; private init; } = null!;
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
        IMailSender mail = settings.Smtp is { } smtp ? new SmtpMailSender(smtp) : new OutboxMailSender(Path.Combine(data, OutboxFolder), log);
        accountOptions ??= new AccountOptions { Iterations = settings.PasswordIterations };
        var database = new Database(Path.Combine(data, DatabaseFile), accountOptions.BusyTimeout);
        var accounts = new AccountService(new AccountStore(database), mail, time, accountOptions);
        log($"password hashing: {accounts.Hashing.Workers} at once, {accounts.Hashing.QueueLimit} waiting at most, {accounts.HashCost.TotalMilliseconds:0} ms a hash");
        var pictures = new PictureStore(Path.Combine(data, PicturesFolder));
        if (settings.Seed)
            DemoSeed.Run(accounts, pictures, data, settings.DemoPassword, time.GetUtcNow(), log);

        var sessions = new SessionRegistry();
        var programme = new ProgrammeSource(data, settings.Format, log);
        var grants = new UploadGrants(time, TimeSpan.FromMinutes(10));
        var files = OpenFiles(log);
        var realtime = new SocketServer(new SocketServerOptions { MaxConnections = files?.Realtime ?? int.MaxValue }, log);
        var certificate = PictureCertificate.LoadOrCreate(data, settings.CertificateFile, settings.KeyFile, time, log);
        var pictureOptions = new PictureOptions();

        var limits = settings.Limits;
        ConnectionGuard[] guards =
        [
            new("realtime", limits.Realtime, log, time), new("pictures", limits.Pictures, log, time), new("admin", limits.Admin, log, time),
        ];
        var realtimeApp = NewApp(settings.Realtime, guards[0], settings.Realtime.Scheme == "https" ? certificate : null, null, null, realtime);
        realtime.MapTo(realtimeApp);
        var picturesApp = NewApp(settings.Pictures, guards[1], certificate, pictureOptions.MaxUploadBytes + 64 * 1024, files?.Pictures);
        var adminApp = NewApp(settings.Admin, guards[2], null, null, files?.Admin);
        OperatorGuard.Apply(adminApp, OperatorToken.Create(data), log);
        var parts = ServerParts.Over(realtime, sessions, time, data, accounts, programme, picturesApp, adminApp, log);
        var programmePart = ProgrammePart.Attach(parts, Path.Combine(data, DatabaseFile),
            new ProgrammeOptions(ProgrammeTimings.Default.Scaled(settings.Pace), Seeded: settings.Seed, DemoProgramme: settings.DemoProgramme,
                Pace: settings.Pace));
        HomePart.Attach(parts, database, programmePart.Director);

        var sponsors = SponsorsPart.Attach(parts, settings.Update, settings.Seed && settings.DemoSponsors);
        var events = new AccountEvents(accounts, sessions, programme, new ViewerPictures(database, pictures, grants, log), time, log);
        events.MapTo(parts.Events);
        realtime.Disconnected += (connection, _) => events.Disconnected(connection.Id);
        // A client that was logged in answers with its credentials at once, and is back in the programme before its next answer.
        realtime.Connected += connection => connection.Emit(Protocol.ToClient.checkonline, new System.Text.Json.Nodes.JsonObject());
        PictureEndpoints.Map(picturesApp, pictures, grants, pictureOptions, log);
        AdminEndpoints.Map(adminApp, realtime, parts.Audience, sessions, accounts,
            () => ProgrammeEndpoints.Status(programmePart.Director, programmePart.Store, programme.Format));

        extend?.Invoke(parts);

        var host = new ServerHost([realtimeApp, picturesApp, adminApp], certificate, accounts, sessions, realtime, grants, folderLock, guards)
        {
            Programme = programmePart,
            Sponsors = sponsors,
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
        return host;
    }

    /// <summary>Stops the three listeners together: each first stops accepting, then closes what it holds.</summary>
    public Task StopAsync() => Task.WhenAll(_apps.Select(app => app.StopAsync()));

    public async ValueTask DisposeAsync()
    {
        foreach (var app in _apps)
            await app.DisposeAsync();
        // After the listeners: the answers that came in last are committed before the store closes.
        await Programme.DisposeAsync();
        Accounts.Dispose();
        _certificate.Dispose();
        foreach (var guard in _guards)
            guard.Dispose();
        // Last: nothing of this server writes into the folder any more.
        _folderLock.Dispose();
    }

    /// <summary>Raises the open-file limit and shares it out; null where it cannot be read.</summary>
    private static OpenFileBudget? OpenFiles(Action<string> log)
    {
        if (OpenFileLimit.RaiseToHard() is not var (before, now)) return null;
        var budget = OpenFileBudget.For(now);
        var raised = now > before ? $" (raised from {before})" : "";
        log($"open files: limit {now}{raised}; at most {budget.Realtime} realtime, {budget.Pictures} picture and {budget.Admin} operator connections");
        return budget;
    }

    private static WebApplication NewApp(ListenAddress address, ConnectionGuard guard, PictureCertificate? certificate, long? maxBody,
        int? maxConnections, SocketServer? realtime = null)
    {
        // No watching of configuration files: they would be watched in the working folder and all below it
        // (the whole repository under ./run), one inotify watch per folder, for settings this server never reads.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false"] });
        // Our own log lines only: the framework's console logger would mix its output into the ready lines.
        builder.Logging.ClearProviders();
        // A connection that will not close must not hold the process past this at shutdown.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = ShutdownTimeout);
        if (realtime is not null)
            builder.WebHost.UseSockets(SocketServer.ConfigureTransport);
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

    private static int BoundPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return new Uri(addresses.First()).Port;
    }
}

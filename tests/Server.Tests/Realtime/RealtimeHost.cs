using System.Collections.Concurrent;
using System.Net;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Server.Realtime;

namespace Server.Tests.Realtime;

/// <summary>Our realtime server in-process on Kestrel, 127.0.0.1 only.</summary>
internal sealed class RealtimeHost : IAsyncDisposable
{
    /// <summary>
    /// The limit for a single wait. When it passes, WaitAsync throws a TimeoutException.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly WebApplication _app;
    /// <summary>
    /// Buffers joins, so one that happens before the test calls NextJoinAsync is kept; each is
    /// handed out once, in order.
    /// </summary>
    private readonly Channel<SocketConnection> _joins = Channel.CreateUnbounded<SocketConnection>();
    private readonly Channel<(SocketConnection Connection, string Reason)> _leaves = Channel.CreateUnbounded<(SocketConnection, string)>();

    private RealtimeHost(WebApplication app, SocketServer server, int port, ConcurrentQueue<string> log)
    {
        _app = app;
        Log = log;
        Server = server;
        Port = port;
        server.Connected += c => _joins.Writer.TryWrite(c);
        server.Disconnected += (c, reason) => _leaves.Writer.TryWrite((c, reason));
    }

    public SocketServer Server { get; }
    public int Port { get; }
    public ConcurrentQueue<string> Log { get; }
    public string Url => $"http://127.0.0.1:{Port}";
    public Uri SocketUri => new($"ws://127.0.0.1:{Port}/socket.io/?EIO=4&transport=websocket");

    public static async Task<RealtimeHost> StartAsync(SocketServerOptions? options = null, int port = 0, Action<SocketServer>? setup = null)
    {
        var log = new ConcurrentQueue<string>();
        var server = new SocketServer(options, log.Enqueue);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port, listen => server.Listen(listen))).UseSockets(SocketServer.ConfigureTransport);
        var app = builder.Build();
        setup?.Invoke(server);
        server.MapTo(app);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new RealtimeHost(app, server, new Uri(address).Port, log);
    }

    public async Task<SocketConnection> NextJoinAsync() =>
        await _joins.Reader.ReadAsync().AsTask().WaitAsync(Patience);

    public async Task<(SocketConnection Connection, string Reason)> NextLeaveAsync() =>
        await _leaves.Reader.ReadAsync().AsTask().WaitAsync(Patience);

    /// <summary>
    /// Peeks without taking, so NextLeaveAsync still returns the same leave afterwards. False means
    /// only that none has been reported so far.
    /// </summary>
    public bool HasLeaves => _leaves.Reader.TryPeek(out _);

    public async Task StopAsync() => await _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

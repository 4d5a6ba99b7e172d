using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Platform;
using Microsoft.Extensions.DependencyInjection;
using SocketIOClient;
using SocketIOClient.Common;
using SocketIOClient.Protocol.WebSocket;

namespace Client.Desktop.Platform;

/// <summary>Where and how the channel's connections reach the server.</summary>
/// <param name="ConnectTimeout">The longest a try may wait for the server's acknowledgement.</param>
/// <param name="Pin">A certificate trusted for a wss:// server besides the system's roots, or null.</param>
public sealed record SocketIoEndpoint(Uri Server, TimeSpan ConnectTimeout, CertificatePin? Pin)
{
    /// <summary>Why a try ended that the server never acknowledged in time.</summary>
    public string NoAnswer => $"no answer within {ConnectTimeout.TotalSeconds:0.#} s";
}

/// <summary>
/// One connection of the channel from its first try to its end, over its own library socket (WebSocket transport, the
/// library's own retries off): the socket library's wiring. Every callback of the library's, on its pool threads, goes
/// to <c>arrived</c> (null for the server's acknowledgement) or ends the <see cref="Watch"/>. The socket is made and
/// closed under the connection's own lock, so that a connection closed before its socket is made never makes one.
/// </summary>
public sealed class SocketIoConnection(ConnectionWatch watch, long started)
{
    /// <summary>The largest message taken from the server, the same limit as the server's own for what it takes.</summary>
    public const int MaxMessageBytes = IncomingLimits.MaxMessageBytes;

    /// <summary>How payloads are written: Arabic as it stands, not escaped.</summary>
    public static readonly JsonSerializerOptions WireJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _life = new();
    private readonly CancellationTokenSource _attempt = new();
    private bool _closed;

    public ConnectionWatch Watch { get; } = watch;
    public long Started { get; } = started;
    public SocketIO? Socket { get; private set; }

    /// <summary>The server acknowledged the connect; written under the channel's lock.</summary>
    public bool Acknowledged { get; set; }

    public long AcknowledgedAt { get; set; }

    /// <summary>
    /// Makes the socket and starts its connect; a connection already closed starts nothing. Never throws: a try that
    /// cannot start or fails ends the watch with its cause.
    /// </summary>
    /// <param name="arrived">A server event with its size in bytes, or null for the acknowledgement.</param>
    public void Open(SocketIoEndpoint endpoint, Action<RealtimeEvent?, long> arrived, Action<string> say)
    {
        try
        {
            Task connecting;
            lock (_life)
            {
                if (_closed)
                    return;
                Socket = NewSocket(endpoint, arrived, say);
                connecting = Socket.ConnectAsync(_attempt.Token);
            }
            connecting.ContinueWith(c =>
            {
                if (c.IsCompletedSuccessfully)
                    arrived(null, 0);
                else if (c.IsCanceled || c.Exception?.GetBaseException() is OperationCanceledException)
                    // The library's own deadline (twice ours) ran out first: the supervision's look came late.
                    Watch.End(endpoint.NoAnswer);
                else
                    Watch.End(Reason(c.Exception));
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            Watch.End($"cannot open the connection: {e.GetType().Name}: {e.Message}");
        }
    }

    public void Close(Action<string> say)
    {
        lock (_life)
        {
            if (_closed)
                return;
            _closed = true;
        }
        Watch.End("closing");
        try
        {
            _attempt.Cancel();
            Socket?.Dispose();
        }
        catch (Exception e)
        {
            say($"realtime: closing a connection failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private SocketIO NewSocket(SocketIoEndpoint endpoint, Action<RealtimeEvent?, long> arrived, Action<string> say)
    {
        var options = new SocketIOOptions
        {
            Transport = TransportProtocol.WebSocket,
            // The library's own retries stop for good after a faulty first connection; the supervision retries instead.
            Reconnection = false,
            // A backstop only: the supervision gives a try up at its own deadline, before this one.
            ConnectionTimeout = endpoint.ConnectTimeout * 2,
        };
        var socket = new SocketIO(endpoint.Server, options, services =>
        {
            services.AddSystemTextJson(WireJson);
            services.AddScoped<IWebSocketClientAdapter>(provider =>
                new WatchedWebSocketAdapter(provider.GetRequiredService<IWebSocketClient>(), Watch, MaxMessageBytes));
            services.AddSingleton(new WebSocketOptions { RemoteCertificateValidationCallback = endpoint.Pin is null ? null : endpoint.Pin.Validate });
        });
        socket.OnConnected += (_, _) => arrived(null, 0);
        socket.OnDisconnected += (_, reason) => Watch.End(reason);
        socket.OnError += (_, message) => Watch.End("refused: " + message);
        socket.OnAny((name, context) =>
        {
            arrived(new RealtimeEvent(name, ReadPayload(name, context.RawText, say)), Encoding.UTF8.GetByteCount(context.RawText));
            return Task.CompletedTask;
        });
        return socket;
    }

    /// <summary>The innermost cause, the one that says what went wrong ("Connection refused", the certificate's fault).</summary>
    private static string Reason(AggregateException? failure)
    {
        Exception? cause = failure?.GetBaseException();
        while (cause?.InnerException is { } inner)
            cause = inner;
        return cause?.Message ?? "the connection was refused";
    }

    private static JsonObject? ReadPayload(string name, string rawText, Action<string> say)
    {
        try
        {
            return JsonNode.Parse(rawText) is JsonArray { Count: > 1 } items && items[1] is JsonObject payload
                ? (JsonObject)payload.DeepClone()
                : null;
        }
        catch (JsonException ex)
        {
            say($"realtime: unreadable payload of \"{name}\": {ex.Message}");
            return null;
        }
    }
}

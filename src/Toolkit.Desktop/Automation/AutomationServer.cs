using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Toolkit.Desktop.Automation;

/// <summary>A request as the frame thread sees it; the answer is set by the handler.</summary>
public sealed class AutomationRequest
{
    public required string Method { get; init; }
    public required string Path { get; init; }
    public required IReadOnlyDictionary<string, string> Query { get; init; }
    public required string Body { get; init; }
}

public sealed record AutomationResponse(int Status, string ContentType, byte[] Body)
{
    public static AutomationResponse Json(string json, int status = 200) => new(status, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(json));
}

/// <summary>
/// The opt-in UI automation endpoint: HTTP on 127.0.0.1 only, every request carrying the
/// bearer token. Requests are queued and answered on the frame thread by <see cref="Pump"/>,
/// between frames, so handlers see and change the scene exactly as frame code does.
/// </summary>
/// <remarks>
/// A plain socket accept loop rather than HttpListener: its Start throws when a caller's connection
/// is already waiting at the moment it begins to accept, which a test that polls a starting client
/// hits about once in fifty starts.
/// </remarks>
public sealed class AutomationServer : IDisposable
{
    public const string TokenVariable = "QUIZ_AUTOMATION_TOKEN";

    private static readonly TimeSpan FrameThreadTimeout = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    private readonly Socket _listener;
    private readonly byte[] _token;
    private readonly Func<AutomationRequest, AutomationResponse> _handler;
    private readonly ConcurrentQueue<(AutomationRequest Request, TaskCompletionSource<AutomationResponse> Reply)> _queue = new();
    private readonly CancellationTokenSource _stop = new();

    private AutomationServer(Socket listener, string token, Func<AutomationRequest, AutomationResponse> handler)
    {
        _listener = listener;
        _token = Encoding.UTF8.GetBytes(token);
        _handler = handler;
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>Refuses at once when automation has no token, before anything else starts.</summary>
    public static string RequireToken(string? token = null)
    {
        token ??= Environment.GetEnvironmentVariable(TokenVariable);
        if (string.IsNullOrWhiteSpace(token))
            throw new InvalidOperationException($"automation needs a token: set {TokenVariable} to a secret value and send it as \"Authorization: Bearer <token>\"");
        return token;
    }

    /// <summary>
    /// Starts the endpoint with the token from <see cref="TokenVariable"/>. Without a token it
    /// refuses to start: an endpoint that drives the UI must never be open to anyone on the machine.
    /// </summary>
    public static AutomationServer Start(int port, Func<AutomationRequest, AutomationResponse> handler, string? token = null)
    {
        token = RequireToken(token);
        if (port is < 1 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(port), port, "automation port must be 1..65535");
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(64);
            return new AutomationServer(socket, token, handler);
        }
        catch (SocketException e)
        {
            socket.Dispose();
            throw new InvalidOperationException($"automation cannot listen on 127.0.0.1:{port}: {e.Message}", e);
        }
    }

    /// <summary>Answers every request queued so far; call on the frame thread between frames.</summary>
    public void Pump()
    {
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var item); n--)
        {
            try
            {
                item.Reply.TrySetResult(_handler(item.Request));
            }
            catch (Exception e)
            {
                item.Reply.TrySetResult(AutomationResponse.Json(JsonText.Object(("error", e.GetType().Name + ": " + e.Message)), 500));
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket connection;
            try
            {
                connection = await _listener.AcceptAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue; // that caller gave up before it was taken in
            }
            _ = Task.Run(() => Serve(connection));
        }
    }

    private async Task Serve(Socket connection)
    {
        using var stream = new NetworkStream(connection, ownsSocket: true);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        deadline.CancelAfter(RequestTimeout);
        try
        {
            AutomationResponse answer;
            bool unauthorised = false;
            try
            {
                var request = await HttpExchange.ReadAsync(stream, deadline.Token);
                unauthorised = !Authorised(request.Authorization);
                answer = unauthorised
                    ? AutomationResponse.Json(JsonText.Object(("error", "missing or wrong bearer token")), 401)
                    : await OnFrameThread(request.Automation);
            }
            catch (HttpExchange.BadRequest e)
            {
                answer = AutomationResponse.Json(JsonText.Object(("error", e.Message)), e.Status);
            }
            await HttpExchange.WriteAsync(stream, answer, unauthorised, deadline.Token);
            connection.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or UriFormatException)
        {
            // The caller went away, stalled or sent something unreadable; nothing to tell it.
        }
    }

    private bool Authorised(string? header)
    {
        const string Scheme = "Bearer ";
        if (header == null || !header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
            return false;
        var given = Encoding.UTF8.GetBytes(header[Scheme.Length..].Trim());
        return CryptographicOperations.FixedTimeEquals(given, _token);
    }

    private async Task<AutomationResponse> OnFrameThread(AutomationRequest request)
    {
        var reply = new TaskCompletionSource<AutomationResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        _queue.Enqueue((request, reply));
        var done = await Task.WhenAny(reply.Task, Task.Delay(FrameThreadTimeout, _stop.Token).ContinueWith(_ => { }));
        return done == reply.Task ? reply.Task.Result : AutomationResponse.Json(JsonText.Object(("error", "the frame loop did not answer in time")), 503);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        while (_queue.TryDequeue(out var item))
            item.Reply.TrySetResult(AutomationResponse.Json(JsonText.Object(("error", "shutting down")), 503));
    }
}

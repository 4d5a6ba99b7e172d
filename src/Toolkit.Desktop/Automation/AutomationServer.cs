using System.Collections.Concurrent;
using System.Net;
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
public sealed class AutomationServer : IDisposable
{
    public const string TokenVariable = "QUIZ_AUTOMATION_TOKEN";

    private static readonly TimeSpan FrameThreadTimeout = TimeSpan.FromSeconds(15);

    private readonly HttpListener _listener = new();
    private readonly byte[] _token;
    private readonly Func<AutomationRequest, AutomationResponse> _handler;
    private readonly ConcurrentQueue<(AutomationRequest Request, TaskCompletionSource<AutomationResponse> Reply)> _queue = new();
    private readonly CancellationTokenSource _stop = new();

    private AutomationServer(int port, string token, Func<AutomationRequest, AutomationResponse> handler)
    {
        _token = Encoding.UTF8.GetBytes(token);
        _handler = handler;
        Port = port;
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>
    /// Starts the endpoint with the token from <see cref="TokenVariable"/>. Without a token it
    /// refuses to start: an endpoint that drives the UI must never be open to anyone on the machine.
    /// </summary>
    public static AutomationServer Start(int port, Func<AutomationRequest, AutomationResponse> handler, string? token = null)
    {
        token ??= Environment.GetEnvironmentVariable(TokenVariable);
        if (string.IsNullOrWhiteSpace(token))
            throw new InvalidOperationException($"automation needs a token: set {TokenVariable} to a secret value and send it as \"Authorization: Bearer <token>\"");
        if (port is < 1 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(port), port, "automation port must be 1..65535");
        try
        {
            return new AutomationServer(port, token, handler);
        }
        catch (HttpListenerException e)
        {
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
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening)
            {
                return;
            }
            catch (HttpListenerException)
            {
                continue;
            }
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            AutomationResponse answer;
            if (!Authorised(context.Request))
            {
                answer = AutomationResponse.Json(JsonText.Object(("error", "missing or wrong bearer token")), 401);
                response.AddHeader("WWW-Authenticate", "Bearer");
            }
            else
            {
                answer = await OnFrameThread(await ReadRequest(context.Request));
            }
            response.StatusCode = answer.Status;
            response.ContentType = answer.ContentType;
            response.ContentLength64 = answer.Body.Length;
            await response.OutputStream.WriteAsync(answer.Body);
        }
        catch (Exception)
        {
            // The caller went away or sent something unreadable; nothing to tell it.
            response.StatusCode = 400;
        }
        finally
        {
            try { response.Close(); } catch (Exception) { /* already gone */ }
        }
    }

    private bool Authorised(HttpListenerRequest request)
    {
        var header = request.Headers["Authorization"];
        const string Scheme = "Bearer ";
        if (header == null || !header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
            return false;
        var given = Encoding.UTF8.GetBytes(header[Scheme.Length..].Trim());
        return CryptographicOperations.FixedTimeEquals(given, _token);
    }

    private const int MaxBodyBytes = 1 << 20;

    private static async Task<AutomationRequest> ReadRequest(HttpListenerRequest request)
    {
        var query = new Dictionary<string, string>();
        foreach (string? key in request.QueryString.AllKeys)
            if (key != null)
                query[key] = request.QueryString[key] ?? "";
        string body = "";
        if (request.HasEntityBody)
        {
            using var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int n;
            while ((n = await request.InputStream.ReadAsync(chunk)) > 0)
            {
                if (buffer.Length + n > MaxBodyBytes)
                    throw new InvalidDataException("request body too large");
                buffer.Write(chunk, 0, n);
            }
            body = Encoding.UTF8.GetString(buffer.ToArray());
        }
        return new AutomationRequest { Method = request.HttpMethod, Path = request.Url?.AbsolutePath ?? "/", Query = query, Body = body };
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
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
        while (_queue.TryDequeue(out var item))
            item.Reply.TrySetResult(AutomationResponse.Json(JsonText.Object(("error", "shutting down")), 503));
    }
}

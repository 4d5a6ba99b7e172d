using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Net.Http.Headers;
using Server.Events;

namespace Server.Admin;

/// <summary>The one check in front of every operator route, the ones parts add included. A request must come from
/// loopback and name a loopback host (a web page that rebinds its own name to 127.0.0.1 still sends that name). An API
/// request (under /admin) must also carry the bearer token and send any body as JSON (a cross-origin page cannot,
/// without the browser asking first); each change it asks for goes to the audit log with its answer. The console's
/// pages have their own sign-in behind this.</summary>
public static class OperatorGuard
{
    public const string ApiPath = "/admin";

    public static bool IsApi(PathString path) => path.StartsWithSegments(ApiPath);

    public static void Apply(WebApplication app, string token, AuditLog audit, Action<string> log)
    {
        var expected = Encoding.UTF8.GetBytes(token);
        var failures = new LogThrottle(log, TimeProvider.System, LogThrottle.DefaultInterval);
        app.Use(async (http, next) =>
        {
            var status = Refusal(http.Request, http.Connection.RemoteIpAddress, expected);
            if (status == 0 && IsApi(http.Request.Path))
            {
                if (IsChange(http.Request.Method))
                    await Audited(http, next, failures, audit);
                else
                    await Answered(http, next, failures);
                return;
            }
            if (status == 0)
            {
                await next(http);
                return;
            }
            http.Response.StatusCode = status;
            if (status == StatusCodes.Status401Unauthorized)
                http.Response.Headers.WWWAuthenticate = "Bearer";
        });
    }

    /// <summary>Runs the route; a fault it did not answer itself still gets the JSON error every route gives.</summary>
    private static async Task Answered(HttpContext http, RequestDelegate next, LogThrottle failures)
    {
        try
        {
            await next(http);
        }
        catch (OperatorBodyException e)
        {
            await Fault(http, StatusCodes.Status400BadRequest, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            // The body came too slowly, was cut short or is over the listener's limit.
            await Fault(http, e.StatusCode, "the request body could not be read");
        }
        catch (Exception e) when (!http.RequestAborted.IsCancellationRequested)
        {
            failures.Write($"{http.Request.Path} {e.GetType().Name}",
                $"operator {http.Request.Method} {LogText.Clean(http.Request.Path)} failed: {e.GetType().Name}: {LogText.Clean(e.Message)}");
            await Fault(http, StatusCodes.Status500InternalServerError, "the server failed on this request; its log says why");
        }
    }

    private static bool IsChange(string method) => !(HttpMethods.IsGet(method) || HttpMethods.IsHead(method) || HttpMethods.IsOptions(method));

    /// <summary>Runs a change and writes it to the audit log with its status and, for a fault, the error it answered.</summary>
    private static async Task Audited(HttpContext http, RequestDelegate next, LogThrottle failures, AuditLog audit)
    {
        var body = http.Response.Body;
        using var answer = new MemoryStream();
        http.Response.Body = answer;
        try
        {
            await Answered(http, next, failures);
        }
        finally
        {
            http.Response.Body = body;
            audit.Write("api", $"{http.Request.Method} {http.Request.Path}", Result(http.Response.StatusCode, answer));
            answer.Position = 0;
            await answer.CopyToAsync(body, http.RequestAborted);
        }
    }

    private static string Result(int status, MemoryStream answer)
    {
        if (status < 400)
            return $"{status} done";
        try
        {
            return System.Text.Json.Nodes.JsonNode.Parse(answer.ToArray()) is System.Text.Json.Nodes.JsonObject o
                && OperatorJson.Text(o, OperatorJson.ErrorMember) is { } error ? $"{status} {error}" : $"{status}";
        }
        catch (System.Text.Json.JsonException)
        {
            return $"{status}";
        }
    }

    private static async Task Fault(HttpContext http, int status, string message)
    {
        if (http.Response.HasStarted)
            return;
        http.Response.Clear();
        await OperatorJson.Error(status, message).ExecuteAsync(http);
    }

    private static int Refusal(HttpRequest request, IPAddress? from, byte[] expected)
    {
        if (from is null || !IPAddress.IsLoopback(from) || !IsLoopbackHost(request.Host.Host))
            return StatusCodes.Status403Forbidden;
        if (!IsApi(request.Path))
            return 0;
        if (!CarriesToken(request.Headers.Authorization.ToString(), expected))
            return StatusCodes.Status401Unauthorized;
        var mayCarryBody = !(HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method));
        if ((mayCarryBody || request.ContentLength > 0 || request.Headers.TransferEncoding.Count > 0) && !IsJson(request.ContentType))
            return StatusCodes.Status415UnsupportedMediaType;
        return 0;
    }

    private static bool IsLoopbackHost(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

    private static bool CarriesToken(string authorization, byte[] expected)
    {
        var space = authorization.IndexOf(' ');
        if (space < 0 || !authorization.AsSpan(0, space).Equals("Bearer", StringComparison.OrdinalIgnoreCase))
            return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(authorization[(space + 1)..].Trim()), expected);
    }

    private static bool IsJson(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type)
        && type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase);
}

using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Net.Http.Headers;

namespace Server.Admin;

/// <summary>The one check in front of every operator route, the ones parts add included. A request must come from
/// loopback, name a loopback host (a web page that rebinds its own name to 127.0.0.1 still sends that name), carry
/// the bearer token, and send any body as JSON (a cross-origin page cannot, without the browser asking first).</summary>
public static class OperatorGuard
{
    public static void Apply(WebApplication app, string token)
    {
        var expected = Encoding.UTF8.GetBytes(token);
        app.Use(async (http, next) =>
        {
            var status = Refusal(http.Request, http.Connection.RemoteIpAddress, expected);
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

    private static int Refusal(HttpRequest request, IPAddress? from, byte[] expected)
    {
        if (from is null || !IPAddress.IsLoopback(from) || !IsLoopbackHost(request.Host.Host))
            return StatusCodes.Status403Forbidden;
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

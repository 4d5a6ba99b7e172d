using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Server.Admin;
using Server.Tests.Support;

namespace Server.Tests.Hosting;

/// <summary>The operator API over its real listener, as a browser page on the same machine or the operator's own
/// tools would reach it.</summary>
public sealed class OperatorApiTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Read from the file at each use, since the token exists only once the fixture's server has
    /// started.
    /// </summary>
    private string Token => OperatorToken.Read(server.Folder.Path);

    /// <summary>One raw HTTP/1.1 request, so the Host header and the body are exactly what a test says.</summary>
    private async Task<int> SendAsync(string method, string path, string host, string? authorization, string? contentType, string body = "")
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Host.AdminAddress.Port);
        // With "Connection: close" the server ends the connection after its reply, so no request
        // shares a connection with another.
        var request = new StringBuilder($"{method} {path} HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n");
        if (authorization is not null)
            request.Append($"Authorization: {authorization}\r\n");
        if (contentType is not null)
            request.Append($"Content-Type: {contentType}\r\n");
        // The length counts UTF-8 bytes, not characters. A post with an empty body still sends
        // "Content-Length: 0", so the row without a type is a complete request and is judged by
        // its missing type.
        if (method != "GET")
            request.Append($"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\n");
        request.Append("\r\n").Append(body);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request.ToString()));
        using var reader = new StreamReader(stream);
        // Only the first line is read, such as "HTTP/1.1 401 Unauthorized", whose second word is
        // the code. A server that stays silent fails the test after ten seconds.
        var status = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        return int.Parse(status!.Split(' ')[1]);
    }

    /// <summary>
    /// Each row gives the reason, method, path, Host, Authorization, Content-Type, body and
    /// expected status. The rows also fix which check wins: an unknown route without a token is 401
    /// and not 404, and a text post without one is 401 and not 415. "{token}" is a placeholder
    /// because this static table has no access to the running server.
    /// </summary>
    public static TheoryData<string, string, string, string, string?, string?, string, int> Requests => new()
    {
        { "the operator's status request", "GET", "/admin/status", "127.0.0.1", "Bearer {token}", null, "", 200 },
        { "host named localhost with its port", "GET", "/admin/status", "localhost:3001", "Bearer {token}", null, "", 200 },
        { "IPv6 loopback host", "GET", "/admin/status", "[::1]:3001", "Bearer {token}", null, "", 200 },
        { "scheme in another case", "GET", "/admin/status", "127.0.0.1", "bearer {token}", null, "", 200 },
        { "no token", "GET", "/admin/status", "127.0.0.1", null, null, "", 401 },
        { "wrong token", "GET", "/admin/status", "127.0.0.1", "Bearer not-the-token", null, "", 401 },
        { "token as basic credentials", "GET", "/admin/status", "127.0.0.1", "Basic {token}", null, "", 401 },
        { "unknown route without token", "GET", "/admin/none", "127.0.0.1", null, null, "", 401 },
        { "a page's own name rebound to loopback", "GET", "/admin/status", "quiz-attacker.example", "Bearer {token}", null, "", 403 },
        { "loopback name as a prefix", "GET", "/admin/status", "localhost.attacker.example", "Bearer {token}", null, "", 403 },
        { "JSON post", "POST", "/admin/checkonline", "127.0.0.1", "Bearer {token}", "application/json", "{}", 200 },
        { "JSON post with a charset", "POST", "/admin/checkonline", "127.0.0.1", "Bearer {token}", "application/json; charset=utf-8", "{}", 200 },
        { "cross-origin text post", "POST", "/admin/checkonline", "127.0.0.1", "Bearer {token}", "text/plain", "{}", 415 },
        { "cross-origin form post", "POST", "/admin/checkonline", "127.0.0.1", "Bearer {token}", "application/x-www-form-urlencoded", "a=1", 415 },
        { "post without a type", "POST", "/admin/checkonline", "127.0.0.1", "Bearer {token}", null, "", 415 },
        { "simple post without token", "POST", "/admin/checkonline", "127.0.0.1", null, "text/plain", "{}", 401 },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Only_loopback_names_with_the_token_and_json_bodies_are_served(
        string why, string method, string path, string host, string? authorization, string? contentType, string body, int status)
    {
        // A null header stays null and is left out of the request; a row without the placeholder,
        // such as the wrong token, goes out as written.
        var actual = await SendAsync(method, path, host, authorization?.Replace("{token}", Token), contentType, body);
        // The message carries the row's reason and the actual status, which a plain comparison of
        // two numbers would not tell.
        Assert.True(status == actual, $"{why}: {actual}");
    }

    [Fact]
    public void The_token_is_one_line_readable_by_the_server_user_alone()
    {
        var file = server.Folder[OperatorToken.FileName];
        // The comparison is exact, so any further bit, for instance read access for the group,
        // fails it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Matches("^[A-Za-z0-9_-]{43}\n$", File.ReadAllText(file));
    }

    [Fact]
    public async Task Every_start_writes_a_new_token_and_the_last_one_alone_is_served()
    {
        using var folder = new TempFolder();
        // Port 0 lets the system pick free ports, so the same settings serve both starts without a
        // clash.
        var settings = Server.Hosting.ServerSettings.Parse(
            ["--data", folder.Path, "--listen", "http://127.0.0.1:0", "--pictures-listen", "https://127.0.0.1:0", "--admin-listen", "http://127.0.0.1:0"],
            new Dictionary<string, string>());
        // The first host is stopped and disposed before the second opens the same data folder.
        await using (var first = await Server.Hosting.ServerHost.StartAsync(settings, _ => { }, accountOptions: AccountHarness.Fast))
            await first.StopAsync();
        // Must be read between the two starts, because the second one replaces the token in the
        // file.
        var before = OperatorToken.Read(folder.Path);
        await using var second = await Server.Hosting.ServerHost.StartAsync(settings, _ => { }, accountOptions: AccountHarness.Fast);
        Assert.NotEqual(before, OperatorToken.Read(folder.Path));

        using var stale = new HttpClient();
        stale.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", before);
        using var refused = await stale.GetAsync(second.AdminAddress + "/admin/status");
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        await second.StopAsync();
    }
}

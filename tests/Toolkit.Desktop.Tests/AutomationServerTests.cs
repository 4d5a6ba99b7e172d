/*
 * Tests the automation endpoint over real loopback sockets. Each test takes a free port and starts
 * a server on it with a handler and usually an explicit token. Requests that pass the server's own
 * checks are handled only inside Pump, so a test that waits for such a reply must keep pumping
 * meanwhile, either from a second thread or in a loop around the unfinished task. Awaiting the
 * reply without pumping would stall until the client times out.
 */
using System.Net;
using Toolkit.Desktop.Automation;

namespace Toolkit.Desktop.Tests;

public class AutomationServerTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void WithoutATokenItRefusesToStart(string? token)
    {
        // The variable belongs to the whole process, so its former value is put back even when an
        // assertion fails. A null value removes it.
        string? saved = Environment.GetEnvironmentVariable(AutomationServer.TokenVariable);
        Environment.SetEnvironmentVariable(AutomationServer.TokenVariable, token);
        try
        {
            // No token argument is passed, which makes Start depend on the variable.
            var error = Assert.Throws<InvalidOperationException>(() => AutomationServer.Start(LoopbackPorts.Free(), _ => AutomationResponse.Json("{}")));
            Assert.Contains(AutomationServer.TokenVariable, error.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable(AutomationServer.TokenVariable, saved);
        }
    }

    [Fact]
    public async Task RequestsAreAnsweredOnThePumpingThreadOnlyWithTheToken()
    {
        int port = LoopbackPorts.Free();
        // The start values differ, so the final comparison cannot pass if neither thread ran, and
        // -2 still in place shows that the handler was not reached.
        int pumpThread = -1, handlerThread = -2;
        using var server = AutomationServer.Start(port, request =>
        {
            handlerThread = Environment.CurrentManagedThreadId;
            return AutomationResponse.Json($"{{\"path\":\"{request.Path}\",\"q\":\"{request.Query.GetValueOrDefault("path")}\"}}");
        }, token: "t0ken");

        using var stop = new CancellationTokenSource();
        var pump = new Thread(() =>
        {
            pumpThread = Environment.CurrentManagedThreadId;
            // The bound ends the thread after 3000 sleeps of 5 ms, about 15 s, even if stop is
            // never signalled.
            for (int i = 0; i < 3000 && !stop.IsCancellationRequested; i++)
            {
                server.Pump();
                Thread.Sleep(5);
            }
        });
        pump.Start();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(20) };
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("scene")).StatusCode);
            // The wrong token begins with the right one, so a check that compares only the prefix
            // would let it in.
            http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer t0kenX");
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("scene")).StatusCode);
            Assert.Equal(-2, handlerThread);

            // Adding a header again appends a second value, so the wrong one has to go first.
            http.DefaultRequestHeaders.Remove("Authorization");
            http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer t0ken");
            // The query must be split before it is decoded: the escaped %26 belongs to the value,
            // and decoding first would cut it off at "internet ".
            var ok = await http.GetAsync("object?path=Canvas%2Fpop%20up%2Finternet%20%26%20srver");
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
            Assert.Equal("{\"path\":\"/object\",\"q\":\"Canvas/pop up/internet & srver\"}", await ok.Content.ReadAsStringAsync());
            Assert.Equal(pumpThread, handlerThread);
        }
        finally
        {
            stop.Cancel();
            // Joining here keeps Pump from running on a server that is disposed when the method
            // ends.
            pump.Join();
        }
    }

    [Fact]
    public void ItListensOnLoopbackOnly()
    {
        int port = LoopbackPorts.Free();
        using var server = AutomationServer.Start(port, _ => AutomationResponse.Json("{}"), token: "t");
        var outward = System.Net.NetworkInformation.IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners()
            .Where(e => e.Port == port).ToList();
        // Assert.All passes on an empty list, so the listener must first be shown to exist.
        Assert.NotEmpty(outward);
        Assert.All(outward, e => Assert.True(IPAddress.IsLoopback(e.Address), $"listening on {e.Address}"));
    }

    [Fact]
    public async Task FiftyStartsUnderCallersPollingFromBeforeTheStartAllAnswer()
    {
        // Callers that knock on the port while the endpoint comes up, as a test harness waiting for a client does.
        for (int round = 0; round < 50; round++)
        {
            int port = LoopbackPorts.Free();
            using var stop = new CancellationTokenSource();
            // Four callers are already knocking for about 15 ms when the server starts, and they
            // go on until after it is disposed.
            var pollers = Enumerable.Range(0, 4).Select(_ => Task.Run(() => Knock(port, stop.Token))).ToArray();
            await Task.Delay(15);
            using (var server = AutomationServer.Start(port, _ => AutomationResponse.Json("{\"up\":true}"), token: "t"))
            {
                using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
                http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer t");
                var answer = http.GetStringAsync("scene");
                while (!answer.IsCompleted)
                {
                    server.Pump();
                    await Task.Delay(2);
                }
                Assert.Equal("{\"up\":true}", await answer);
            }
            stop.Cancel();
            // Knock swallows cancellation and socket errors, so this throws only if a poller
            // failed in some other way.
            await Task.WhenAll(pollers);
        }
    }

    /// <summary>
    /// Sends a request without a token and closes the socket without reading the answer, over and
    /// over, so the server also meets callers that vanish.
    /// </summary>
    private static async Task Knock(int port, CancellationToken stop)
    {
        var request = "GET /scene HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"u8.ToArray();
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                await socket.ConnectAsync(IPAddress.Loopback, port, stop);
                await socket.SendAsync(request, stop);
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or OperationCanceledException)
            {
                // refused before the start, or stopped
            }
        }
    }

    /// <summary>
    /// The garbage row carries no token yet expects 400, so parsing comes before the token check.
    /// The 413 row announces 2,000,000 bytes but sends none, so the refusal must rest on the header
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("GET /scene HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer t\r\n\r\n", "200 OK")]
    [InlineData("GET /scene HTTP/1.1\r\nHost: x\r\n\r\n", "401 Unauthorized")]
    [InlineData("POST /type HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer t\r\nTransfer-Encoding: chunked\r\n\r\n0\r\n\r\n", "411 Length Required")]
    [InlineData("POST /type HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer t\r\nContent-Length: 2000000\r\n\r\n", "413 Content Too Large")]
    [InlineData("garbage\r\n\r\n", "400 Bad Request")]
    public async Task RawRequestsGetTheirStatus(string raw, string status)
    {
        int port = LoopbackPorts.Free();
        using var server = AutomationServer.Start(port, request => AutomationResponse.Json($"{{\"body\":{request.Body.Length}}}"), token: "t");
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, port);
        await socket.SendAsync(System.Text.Encoding.ASCII.GetBytes(raw));
        // This read completes only when the server closes the connection, so a server that kept it
        // open would hang the loop below.
        var read = ReadAll(socket);
        while (!read.IsCompleted)
        {
            server.Pump();
            await Task.Delay(2);
        }
        var answer = await read;
        Assert.StartsWith("HTTP/1.1 " + status + "\r\n", answer);
        Assert.Contains("Connection: close", answer);
    }

    [Fact]
    public async Task ABodyArrivesWhole()
    {
        int port = LoopbackPorts.Free();
        using var server = AutomationServer.Start(port, request => AutomationResponse.Json(System.Text.Json.JsonSerializer.Serialize(new { request.Method, request.Path, request.Body })), token: "t");
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
        http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer t");
        // Each letter takes two bytes in UTF-8, so the body is 200,011 bytes but only 100,011
        // characters. Mistaking one count for the other would lose part of it or wait for more.
        string text = "{\"text\":\"" + new string('ن', 100_000) + "\"}";
        var answer = http.PostAsync("type", new StringContent(text, System.Text.Encoding.UTF8, "application/json"));
        while (!answer.IsCompleted)
        {
            server.Pump();
            await Task.Delay(2);
        }
        using var doc = System.Text.Json.JsonDocument.Parse(await (await answer).Content.ReadAsStringAsync());
        Assert.Equal("POST", doc.RootElement.GetProperty("Method").GetString());
        Assert.Equal("/type", doc.RootElement.GetProperty("Path").GetString());
        Assert.Equal(text, doc.RootElement.GetProperty("Body").GetString());
    }

    /// <summary>
    /// Collects bytes until a receive returns 0, which means the peer has finished sending; a
    /// single receive may bring only part of the answer.
    /// </summary>
    private static async Task<string> ReadAll(System.Net.Sockets.Socket socket)
    {
        var buffer = new byte[65536];
        var all = new MemoryStream();
        int n;
        while ((n = await socket.ReceiveAsync(buffer)) > 0)
            all.Write(buffer, 0, n);
        return System.Text.Encoding.ASCII.GetString(all.ToArray());
    }
}

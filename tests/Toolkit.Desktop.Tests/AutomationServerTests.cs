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
        string? saved = Environment.GetEnvironmentVariable(AutomationServer.TokenVariable);
        Environment.SetEnvironmentVariable(AutomationServer.TokenVariable, token);
        try
        {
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
            http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer t0kenX");
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("scene")).StatusCode);
            Assert.Equal(-2, handlerThread);

            http.DefaultRequestHeaders.Remove("Authorization");
            http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer t0ken");
            var ok = await http.GetAsync("object?path=Canvas%2Fpop%20up%2Finternet%20%26%20srver");
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
            Assert.Equal("{\"path\":\"/object\",\"q\":\"Canvas/pop up/internet & srver\"}", await ok.Content.ReadAsStringAsync());
            Assert.Equal(pumpThread, handlerThread);
        }
        finally
        {
            stop.Cancel();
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
        Assert.NotEmpty(outward);
        Assert.All(outward, e => Assert.True(IPAddress.IsLoopback(e.Address), $"listening on {e.Address}"));
    }
}

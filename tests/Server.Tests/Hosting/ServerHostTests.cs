/*
 * Starts a host with an extension callback that adds a route to the operator API, then calls that
 * route over HTTP. The callback runs during the start, and the server parts it is handed are kept
 * to be checked afterwards.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Server.Events;
using Server.Hosting;
using Server.Tests.Support;

namespace Server.Tests.Hosting;

public sealed class ServerHostTests
{
    [Fact]
    public async Task Further_parts_add_their_routes_before_the_listeners_start()
    {
        using var folder = new TempFolder();
        var settings = ServerSettings.Parse(
            ["--data", folder.Path, "--listen", "http://127.0.0.1:0", "--pictures-listen", "https://127.0.0.1:0", "--admin-listen", "http://127.0.0.1:0"],
            new Dictionary<string, string>());
        ServerParts? parts = null;
        await using var host = await ServerHost.StartAsync(settings, _ => { }, accountOptions: AccountHarness.Fast, extend: p =>
        {
            // Keeps the parts for the checks after the start; had the callback not run, the first
            // check would fail on null.
            parts = p;
            p.Admin.MapGet("/admin/extra", () => "extra");
        });

        Assert.IsType<SocketRoutes>(parts?.Events);
        Assert.IsType<SocketAudience>(parts?.Audience);
        Assert.Same(TimeProvider.System, parts?.Time);
        Assert.Equal(folder.Path, parts?.DataFolder);
        using var http = ServerFixture.Operator(host.AdminAddress.ToString(), folder.Path);
        Assert.Equal("extra", await http.GetStringAsync("admin/extra"));
        // With a valid token an unknown route is 404, so the 401 further down comes from the
        // missing token and not from the route.
        using var missing = await http.GetAsync("admin/none");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // The operator's guard stands in front of the routes a part adds too.
        using var anonymous = new HttpClient();
        using var refused = await anonymous.GetAsync(host.AdminAddress + "/admin/extra");
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        await host.StopAsync();
    }
}

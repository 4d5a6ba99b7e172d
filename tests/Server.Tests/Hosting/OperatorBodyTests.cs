using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Server.Admin;
using Server.Hosting;
using Server.Tests.Support;

namespace Server.Tests.Hosting;

/// <summary>Bodies the operator routes cannot take as they stand, and faults no route answered itself: each answered
/// with the JSON error every route gives, never an empty 500.</summary>
public sealed class OperatorBodyTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData("""{"a": 1, "a": 2}""", "a")]
    [InlineData("""{"a": {"b": 1, "c": {"d": 1}, "b": 2}}""", "a.b")]
    [InlineData("""{"list": [{"x": 1}, {"x": 2, "x": 3}]}""", "list.x")]
    [InlineData("""{"a": {"b": 1}, "c": {"b": 2}, "a": 3}""", "a")]
    [InlineData("""{"a": "\u0061", "\u0061": 1}""", "a")]
    [InlineData("""{"a": {"b": 1}, "b": 2}""", null)]
    [InlineData("""[{"a": 1}, {"a": 1}]""", null)]
    public void A_member_given_twice_in_one_object_is_found_with_its_path(string json, string? repeated) =>
        Assert.Equal(repeated, OperatorJson.RepeatedMember(Encoding.UTF8.GetBytes(json)));

    [Theory]
    [InlineData("admin/programme", """{"format": "T", "start": "2030-01-01T00:00:00Z", "start": "2031-01-01T00:00:00Z"}""", "start")]
    [InlineData("admin/six/result", """{"contestant": 1, "question": 1, "right": true, "time": 5, "right": false}""", "right")]
    [InlineData("admin/requests", """{"kind": "S", "kind": "F"}""", "kind")]
    public async Task A_member_given_twice_on_any_route_is_answered_400_naming_it(string route, string body, string member)
    {
        using var http = server.OperatorClient();
        using var response = await http.PostAsync(route, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal($"the member \"{member}\" is given twice", (string?)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]);
    }

    [Fact]
    public async Task A_route_that_fails_answers_500_with_a_json_error_and_one_log_line()
    {
        using var folder = new TempFolder();
        var log = new List<string>();
        var settings = ServerSettings.Parse(
            ["--data", folder.Path, "--listen", "http://127.0.0.1:0", "--pictures-listen", "https://127.0.0.1:0", "--admin-listen", "http://127.0.0.1:0"],
            new Dictionary<string, string>());
        await using var host = await ServerHost.StartAsync(settings, line => { lock (log) log.Add(line); }, accountOptions: AccountHarness.Fast,
            extend: p => p.Admin.MapGet("/admin/fails", (Func<string>)(() => throw new InvalidOperationException("broken\nforged line"))));
        using var http = ServerFixture.Operator(host.AdminAddress.ToString(), folder.Path);

        using var response = await http.GetAsync("admin/fails");

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Equal("the server failed on this request; its log says why", (string?)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]);
        lock (log)
            Assert.Single(log, l => l == @"operator GET /admin/fails failed: InvalidOperationException: broken\u000Aforged line");
        await host.StopAsync();
    }
}

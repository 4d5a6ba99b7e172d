/*
 * Exercises viewers' requests to take part: clients send them over the socket, and the operator's
 * HTTP route both lists what was stored and sets which kind is open. One server with its stored
 * requests and open kind is shared by the tests here. A viewer's second request is turned away, so
 * each test that stores or counts requests uses a viewer of its own, and the test that changes the
 * open kind must put "S" back, since another one expects it.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Server.Tests.Support;

namespace Server.Tests.Home;

/// <summary>"RT", "setReqViewersS" and "setReqViewersN" through the real socket, and the operator's request routes.</summary>
public sealed class RequestTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Pass = ServerFixture.DemoPassword;

    private static JsonObject Credentials(string user, string pass = Pass) => new() { ["user"] = user, ["pass"] = pass };

    /// <summary>
    /// Numbers the names from one, so the first array element becomes "name1" beside the
    /// credentials; fewer than four names simply leave the later members out.
    /// </summary>
    private static JsonObject Group(string user, params string[] names)
    {
        var payload = Credentials(user);
        for (var i = 0; i < names.Length; i++)
            payload["name" + (i + 1)] = names[i];
        return payload;
    }

    private async Task<NodeClient> LoggedInAsync(string user)
    {
        var client = await NodeClient.ConnectAsync(server.Host.RealtimeAddress.ToString());
        // Checking the login here makes a refused one fail at its cause instead of as a puzzling
        // answer to a later request.
        Assert.Equal("v", (string?)(await client.RequestAsync("S_LoginF", Credentials(user), "CLoginF"))["state"]);
        return client;
    }

    /// <summary>
    /// Single and group requests are answered by the same event, so one helper reads the state of
    /// both.
    /// </summary>
    private static async Task<string> StateAsync(NodeClient client, string eventName, JsonObject payload) =>
        (string)(await client.RequestAsync(eventName, payload, "CheckReqViewers"))["state"]!;

    private async Task<JsonArray> StoredAsync()
    {
        using var http = server.OperatorClient();
        return JsonNode.Parse(await http.GetStringAsync("admin/requests"))!["requests"]!.AsArray();
    }

    [Fact]
    public async Task The_operator_chooses_which_request_is_open_one_person_by_default()
    {
        await using var client = await NodeClient.ConnectAsync(server.Host.RealtimeAddress.ToString());
        using var http = server.OperatorClient();
        Assert.Equal("S", (string?)(await client.RequestAsync("RT", null, "CRT"))["r"]);

        using (var group = await http.PostAsJsonAsync("admin/requests", new { kind = "F" }))
            Assert.Equal(HttpStatusCode.OK, group.StatusCode);
        // The answer is kept and checked only after the kind is back to "S", so a wrong value here
        // does not leave "F" open for the other tests.
        var asGroup = (string?)(await client.RequestAsync("RT", null, "CRT"))["r"];
        using var wrong = await http.PostAsJsonAsync("admin/requests", new { kind = "X" });
        using (var back = await http.PostAsJsonAsync("admin/requests", new { kind = "S" }))
            Assert.Equal(HttpStatusCode.OK, back.StatusCode);

        Assert.Equal("F", asGroup);
        Assert.Equal(HttpStatusCode.BadRequest, wrong.StatusCode);
        Assert.Contains("\"kind\"", (string?)JsonNode.Parse(await wrong.Content.ReadAsStringAsync())!["error"]);
        // Also shows that the refused kind "X" did not stick and that the change back reached a
        // client connected all along.
        Assert.Equal("S", (string?)(await client.RequestAsync("RT", null, "CRT"))["r"]);
    }

    [Fact]
    public async Task A_viewers_first_request_is_stored_and_a_second_is_stuffed()
    {
        await using var sara = await LoggedInAsync("sara");

        Assert.Equal("true", await StateAsync(sara, "setReqViewersS", Credentials("sara")));
        Assert.Equal("stuffed", await StateAsync(sara, "setReqViewersS", Credentials("sara")));
        // The limit is per viewer and not per kind: a complete group is turned away as well once a
        // single request is stored.
        Assert.Equal("stuffed", await StateAsync(sara, "setReqViewersN", Group("sara", "a", "b", "c", "d")));

        // Requests of other viewers may be in the list already, so exactly one is expected for
        // this user rather than one in all.
        var stored = Assert.Single(await StoredAsync(), r => (string?)r!["user"] == "sara")!;
        Assert.Equal(("S", "0500000001", 0), ((string?)stored["kind"], (string?)stored["tell"], stored["names"]!.AsArray().Count));
    }

    [Fact]
    public async Task A_group_is_stored_with_its_four_names_trimmed_and_cut_to_forty_characters()
    {
        await using var omar = await LoggedInAsync("omar");
        // Each of these letters is one UTF-16 unit, so the slice [..40] below is also forty
        // characters.
        var long50 = string.Concat(Enumerable.Repeat("ب", 50));
        // A character outside the basic plane is one character, never cut in half.
        var withEmoji = new string('x', 39) + "😀😀";

        Assert.Equal("true", await StateAsync(omar, "setReqViewersN", Group("omar", "  علي  ", long50, withEmoji, "د")));

        var stored = Assert.Single(await StoredAsync(), r => (string?)r!["user"] == "omar")!;
        Assert.Equal("F", (string?)stored["kind"]);
        Assert.Equal(["علي", long50[..40], new string('x', 39) + "😀", "د"], stored["names"]!.AsArray().Select(n => (string)n!));
    }

    /// <summary>
    /// Three blanks count as empty because names are trimmed before they are judged. One bad name
    /// refuses the whole group, so the three good ones are not stored either.
    /// </summary>
    [Theory]
    [InlineData("a", "b", "   ", "d")]
    [InlineData("a", "b", "", "d")]
    public async Task A_group_with_an_empty_name_is_refused_and_nothing_is_stored(params string[] names)
    {
        await using var layla = await LoggedInAsync("layla");

        Assert.Equal("false", await StateAsync(layla, "setReqViewersN", Group("layla", names)));

        Assert.DoesNotContain(await StoredAsync(), r => (string?)r!["user"] == "layla");
    }

    [Fact]
    public async Task Credentials_that_do_not_hold_get_nocredit()
    {
        await using var client = await NodeClient.ConnectAsync(server.Host.RealtimeAddress.ToString());

        Assert.Equal("nocredit", await StateAsync(client, "setReqViewersS", Credentials("yousef", "not-his")));
        // Here the user itself is unknown, while the line above has a real viewer with a wrong
        // password; both get the same answer.
        Assert.Equal("nocredit", await StateAsync(client, "setReqViewersN", Group("nobody", "a", "b", "c", "d").With("pass", "x")));
    }

    [Fact]
    public async Task Ten_megabytes_of_names_are_refused_by_the_payload_limit_and_the_server_keeps_serving()
    {
        await using (var flood = await LoggedInAsync("huda"))
        {
            // The name alone is 10 << 20 = 10,485,760 characters. It is emitted without waiting
            // for an answer, since none is expected for a refused payload, and the pause gives the
            // server time to deal with it before the client goes.
            flood.Emit("setReqViewersN", Group("huda", new string('a', 10 << 20), "b", "c", "d"));
            await Task.Delay(500);
        }

        await using var next = await NodeClient.ConnectAsync(server.Host.RealtimeAddress.ToString());
        Assert.Equal("S", (string?)(await next.RequestAsync("RT", null, "CRT"))["r"]);
        Assert.DoesNotContain(await StoredAsync(), r => (string?)r!["user"] == "huda");
    }
}

internal static class JsonObjectWith
{
    /// <summary>
    /// Changes the payload it is given and returns that same object for chaining; a member already
    /// there, such as "pass", is replaced.
    /// </summary>
    public static JsonObject With(this JsonObject payload, string member, string value)
    {
        payload[member] = value;
        return payload;
    }
}

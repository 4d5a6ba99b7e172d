using System.Text.Json.Nodes;
using Client.Core;
using Client.Tests.Harness;
using Toolkit.Elements;

namespace Client.Tests.Account;

/// <summary>The client on its login scene, with the typing and the replies that the login and registration tests share.</summary>
internal static class LoginFixture
{
    public static ClientHarness OnLogin(Action<ClientHarness>? arrange = null)
    {
        var client = new ClientHarness();
        arrange?.Invoke(client);
        client.Start();
        // Past the openings, so that what follows is all that moves.
        client.Advance(1);
        return client;
    }

    public static void Type(this ClientHarness client, string path, string text) => client.Get<InputField>(path).Text = text;

    public static void Tick(this ClientHarness client, string path) => Assert.True(client.Get<Toggle>(path).Press(), $"the check box \"{path}\" did not react");

    public static string Typed(this ClientHarness client, string path) => client.Get<InputField>(path).Text;

    public static bool TextShown(this ClientHarness client, string path) => client.Get<TextElement>(path).Enabled;

    /// <summary>Delivers a reply at the next frame; a "CLoginF" answers a login request, which the fixture stands for.</summary>
    public static void Reply(this ClientHarness client, string eventName, JsonObject payload)
    {
        if (eventName == "CLoginF")
            client.Player.LoginsAwaitingReply++;
        client.Channel.Inject(eventName, payload);
        client.Advance(1.0 / ClientHarness.Fps);
    }

    /// <summary>What a payload holds, member by member in the order it was built.</summary>
    public static (string Member, string Value)[] Members(JsonObject? payload) =>
        payload is null ? [] : [.. payload.Select(m => (m.Key, m.Value!.GetValue<string>()))];

    public static string? StoredPassword(this ClientHarness client) => client.Credentials.Secrets.GetValueOrDefault(PrefKeys.password);

    /// <summary>A "CLoginF" reply that carries every member any branch reads, with values that tell the members apart.</summary>
    public static JsonObject LoginReply(string state, string format)
    {
        var reply = new JsonObject
        {
            ["state"] = state,
            ["privacy"] = "true",
            ["t"] = format,
            ["score"] = "12.5",
            ["country"] = 13,
            ["nm"] = "2",
            ["nmt"] = 5,
            ["picname"] = "0770123",
        };
        for (var k = 1; k <= 16; k++)
            reply["fn" + k] = "متسابق " + k;
        for (var k = 1; k <= 8; k++)
        {
            reply["cf" + k] = 10 + k;
            reply["sp" + k] = "sp" + k;
            reply["mr" + k] = 100 + k;
        }
        for (var k = 1; k <= 6; k++)
        {
            reply["mt" + k] = "mt" + k;
            reply["mq" + k] = "mq" + k;
        }
        for (var j = 1; j <= 3; j++)
        {
            reply["SP1N" + j] = 10 + j;
            reply["SP2N" + j] = 20 + j;
            reply["WIN" + j] = 30 + j;
        }
        return reply;
    }

    public static JsonObject With(this JsonObject payload, string member, JsonNode? value)
    {
        payload[member] = value;
        return payload;
    }

    public static JsonObject Without(this JsonObject payload, string member)
    {
        payload.Remove(member);
        return payload;
    }
}

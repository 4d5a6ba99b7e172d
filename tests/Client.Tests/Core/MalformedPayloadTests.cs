using System.Text.Json.Nodes;
using Client.Core;
using Client.Tests.Harness;
using Protocol;

namespace Client.Tests.Core;

public class MalformedPayloadTests
{
    // Members that the handlers of the event table read, each given a value of the wrong kind.
    private static readonly string[] Members =
        ["state", "t", "n", "nm", "np", "np1", "np2", "q", "a1", "a2", "a3", "a4", "aq", "time", "user", "score", "country",
         "picname", "ve", "sp", "v", "url", "name", "num", "answer", "PlayersEnable", "ViewersEnable"];

    public static TheoryData<string> Kinds => ["none", "empty", "wrong types", "nulls", "huge strings", "deep nesting", "unrelated"];

    /// <summary>
    /// Builds the payload for one kind of damage. "wrong types" rotates by position, so state gets
    /// an array, t an object, n a boolean, nm an array again, and so on.
    /// </summary>
    private static JsonObject? Payload(string kind) => kind switch
    {
        "none" => null,
        "empty" => [],
        "wrong types" => Fill(i => i % 3 == 0 ? new JsonArray(1, 2) : i % 3 == 1 ? new JsonObject { ["x"] = "y" } : JsonValue.Create(true)),
        "nulls" => Fill(_ => null),
        "huge strings" => Fill(_ => JsonValue.Create(new string('9', 1_000_000))),
        "deep nesting" => Fill(_ => Nested(400)),
        "unrelated" => new JsonObject { ["zzz"] = "1" },
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Calls value once per member because a JsonNode can have only one parent; sharing one node
    /// between members would throw.
    /// </summary>
    private static JsonObject Fill(Func<int, JsonNode?> value)
    {
        var payload = new JsonObject();
        for (var i = 0; i < Members.Length; i++)
            payload[Members[i]] = value(i);
        return payload;
    }

    /// <summary>
    /// Wraps from the inside out, so depth 400 gives 400 objects around the text "1". Each level is
    /// named state, a member that handlers read.
    /// </summary>
    private static JsonNode Nested(int depth)
    {
        JsonNode node = JsonValue.Create("1");
        for (var i = 0; i < depth; i++)
            node = new JsonObject { ["state"] = node };
        return node;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_event_survives_a_malformed_payload_and_leaves_the_screen_as_it_was(string kind)
    {
        var client = new ClientHarness().Start();
        // Past the probe and the first poll, so the indicators are settled and errors count.
        client.AdvanceTo(3.7);
        // Two events have their effect whatever they carry: the local "error" arms the server-error pop-up, and the
        // logout reply, whose payload is never read, returns to the login scene.
        var events = client.Player.IncomingEvents.Select(e => e.Event).Where(e => e is not ("error" or "CLogoutF")).ToList();

        foreach (var name in events)
        {
            var before = ScreenSnapshot.Take(client.Scenes);
            client.Channel.Inject(name, Payload(kind));
            client.Advance(1.0 / ClientHarness.Fps);
            Assert.True(before == ScreenSnapshot.Take(client.Scenes), $"\"{name}\" with {kind} payload changed the screen");
        }

        Assert.DoesNotContain(client.LogLines, l => l.StartsWith("frame step", StringComparison.Ordinal));
        var sentBefore = client.Channel.SentNamed(ToServer.S_CUFA).Count();
        client.AdvanceTo(6.5);
        Assert.True(client.Channel.SentNamed(ToServer.S_CUFA).Count() > sentBefore, "the connection poll stopped");
        Assert.Same(client.Player, client.Find(Player.ObjectName)!.Get<Player>());
    }

    [Fact]
    public void A_handler_that_fails_is_stopped_with_one_log_line_and_the_next_event_is_handled()
    {
        var client = new ClientHarness();
        client.Credentials.Locked = true;
        client.Start();

        client.Channel.Inject("checkonline");
        client.Channel.Inject("CTF", new JsonObject { ["PlayersEnable"] = "false", ["ViewersEnable"] = "false" });
        client.Advance(0.1);

        var failure = Assert.Single(client.LogLines, l => l.StartsWith("checkonline:", StringComparison.Ordinal));
        Assert.Contains("IOException", failure);
        Assert.Single(client.LogLines, l => l.StartsWith("CTF: member \"time\"", StringComparison.Ordinal));
        Assert.Empty(client.Channel.SentNamed(ToServer.CHeckOnlineplayers));
        client.AdvanceTo(3.2);
        Assert.NotEmpty(client.Channel.SentNamed(ToServer.S_CUFA));
    }
}

/*
 * Records what handlers emit to a client, so that a test can read it back without a connection.
 */
using System.Net;
using System.Text.Json.Nodes;
using Server.Events;

namespace Server.Tests.Support;

public sealed class FakePeer(string address = "127.0.0.1") : IPeer
{
    /// <summary>
    /// Shared by all peers and raised atomically, because xUnit may run test classes in parallel;
    /// ids stay distinct.
    /// </summary>
    private static int _next;

    public string Id { get; } = "peer" + Interlocked.Increment(ref _next);
    public IPAddress RemoteAddress { get; } = IPAddress.Parse(address);
    public List<(string Event, JsonNode? Payload)> Sent { get; } = [];

    public bool Emit(string eventName, JsonNode? payload = null)
    {
        Sent.Add((eventName, payload));
        return true;
    }

    /// <summary>The one reply sent since the last call, which must be the expected event.</summary>
    public JsonObject Reply(string eventName)
    {
        var (name, payload) = Assert.Single(Sent);
        // Cleared before the name is checked, so the next Reply sees only newer messages.
        Sent.Clear();
        Assert.Equal(eventName, name);
        return Assert.IsType<JsonObject>(payload);
    }
}

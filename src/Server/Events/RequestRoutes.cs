using System.Text.Json.Nodes;

namespace Server.Events;

public static class RequestRoutes
{
    /// <summary>Registers a handler that never leaves a request unanswered: when it fails (the database stays locked
    /// past its busy timeout, say) the client still gets the failure reply it handles; the failure itself goes on to
    /// the routes, which log it.</summary>
    public static void OnRequest(this IEventRoutes routes, string eventName, Func<IPeer, JsonNode?, ValueTask> handler,
        string? reply = null, Func<JsonObject>? failed = null)
    {
        routes.On(eventName, async (peer, payload) =>
        {
            try
            {
                await handler(peer, payload);
            }
            catch when (reply is not null)
            {
                peer.Emit(reply, failed!());
                throw;
            }
        });
    }
}

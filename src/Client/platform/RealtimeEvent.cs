using System.Text.Json.Nodes;

namespace Client.Platform;

/// <summary>One event taken from the realtime channel: its name and its JSON object payload, if it carried one.</summary>
public sealed record RealtimeEvent(string Name, JsonObject? Payload);

using System.Text.Json.Nodes;
using Protocol;

namespace Client.Platform;

/// <summary>
/// The named-event channel to the programme server. It connects by itself when created and keeps trying, for as
/// long as it lives, whenever it is not connected. Incoming events, including the local <see cref="OpenEvent"/> and <see cref="ErrorEvent"/>, are
/// queued as they arrive and handed to the handlers only inside <see cref="Pump"/>, on the thread that calls it,
/// one at a time, in arrival order.
/// </summary>
public interface IRealtimeChannel
{
    /// <summary>Local event raised when a connection is established; delivered before any event of that connection.</summary>
    public const string OpenEvent = ChannelEvents.open;

    /// <summary>Local event raised when the transport fails (a connect or reconnect attempt fails, or the server refuses).</summary>
    public const string ErrorEvent = ChannelEvents.error;

    /// <summary>True while a connection is established and acknowledged by the server; readable from any thread.</summary>
    bool IsConnected { get; }

    /// <summary>Adds a handler for an event name, on the frame thread. Handlers stay subscribed for the channel's whole life.</summary>
    void On(string eventName, Action<RealtimeEvent> handler);

    /// <summary>Sends an event with no payload. Fire-and-forget: dropped if the channel is not connected.</summary>
    void Send(string eventName);

    /// <summary>Sends an event with a JSON object payload. Fire-and-forget: dropped if the channel is not connected.</summary>
    void Send(string eventName, JsonObject payload);

    /// <summary>
    /// Delivers queued events to their handlers on the calling thread, called once per frame. Delivery stops when a
    /// short time budget is spent, so that a flood cannot freeze a frame; what is left goes first at the next call.
    /// </summary>
    void Pump();
}

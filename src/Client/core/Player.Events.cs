using System.Reflection;
using System.Text.Json.Nodes;
using Client.Platform;
using Protocol;

namespace Client.Core;

public partial class Player
{
    private readonly Client.Match.PhaseReplays _phaseReplays = new();

    private void SubscribeIncomingEvents()
    {
        foreach (var entry in IncomingEvents)
        {
            var handled = IsHandled(entry);
            _platform.Channel.On(entry.Event, e => Dispatch(entry, handled, e));
        }
    }

    // A partial handler that no subsystem implements yet compiles away; reflection is how we can tell.
    public static bool IsHandled(IncomingEvent entry) =>
        typeof(Player).GetMethod(entry.HandlerName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(EventPayload)]) is not null;

    /// <summary>
    /// The one guard around every handler: a payload member that is missing or unreadable stops that handler with
    /// one log line, and nothing a handler throws reaches the channel or the frame loop.
    /// </summary>
    private void Dispatch(IncomingEvent entry, bool handled, RealtimeEvent e)
    {
        if (!handled)
        {
            ReportMissing($"{entry.Event}: no handler {entry.HandlerName}");
            return;
        }
        if (_phaseReplays.IsReplay(entry.Event, e.Payload))
        {
            _log.Write($"{entry.Event}: the phase shown already, sent again");
            return;
        }
        try
        {
            entry.Handler(new EventPayload(entry.Event, e.Payload));
        }
        catch (PayloadException bad)
        {
            _log.Write(bad.Message);
        }
        catch (Exception failure)
        {
            _log.Write($"{entry.Event}: {entry.HandlerName} failed: {failure.GetType().Name}: {failure.Message}");
        }
    }

    public void Send(string eventName) => _platform.Channel.Send(eventName);

    public void Send(string eventName, JsonObject payload) => _platform.Channel.Send(eventName, payload);

    /// <summary>The credentials object: "user" = the stored user name, "pass" = the stored password, in that order.</summary>
    public JsonObject JsonCheckTime() =>
        new Credentials(_platform.Preferences.GetString(PrefKeys.username), _platform.Credentials.Get(PrefKeys.password) ?? "").ToJson();

    private void SendCredentials(string eventName) => Send(eventName, JsonCheckTime());
}

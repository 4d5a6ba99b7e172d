using System.Text.Json.Nodes;
using Client.Match;
using Client.Platform;
using Protocol;
using Toolkit.Loop;

namespace Client.Core;

public partial class Player
{
    private readonly PhaseReplays _phaseReplays = new();

    // From an accepted login reply until its home opening makes the login count, and the phase events come meanwhile.
    private bool _homeOpening;
    private readonly List<(IncomingEvent Entry, RealtimeEvent Event)> _phasesHeldInOpening = [];

    // A phase event was handled after the last <see cref="ToServer.checkstate"/> went out: the reply it gets is older than the screen.
    private bool _phaseSinceStateAsked;

    private void HandlePhasesHeldInOpening()
    {
        var held = _phasesHeldInOpening.ToList();
        _phasesHeldInOpening.Clear();
        foreach (var (entry, e) in held)
            Dispatch(entry, e);
    }

    /// <summary>
    /// Subscribes the handlers, then has the frame loop deliver the channel's events from the next frame on. The
    /// channel connects on its own while the window opens, and a new connection's server asks at once: what came
    /// before the controller started waits in the channel until its handlers are there to take it.
    /// </summary>
    private void ListenToServer()
    {
        foreach (var entry in IncomingEvents)
            _platform.Channel.On(entry.Event, e => Dispatch(entry, e));
        Runtime.Loop.Add(FramePhase.Pumps, _platform.Channel.Pump);
    }

    /// <summary>
    /// The one guard around every handler: a payload member that is missing or unreadable stops that handler with
    /// one log line, and nothing a handler throws reaches the channel or the frame loop.
    /// </summary>
    private void Dispatch(IncomingEvent entry, RealtimeEvent e)
    {
        if (_homeOpening && PhaseReplays.Phases.Contains(entry.Event))
        {
            // The server sends the phase in progress right after the login reply, before the home opening has made
            // the login count: it is handled once it does.
            _phasesHeldInOpening.Add((entry, e));
            return;
        }
        if (_phaseReplays.IsReplay(entry.Event, e.Payload))
        {
            _log.Write($"{entry.Event}: the phase shown already, sent again");
            return;
        }
        if (PhaseReplays.Phases.Contains(entry.Event))
            _phaseSinceStateAsked = true;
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

    public void Send(string eventName)
    {
        if (eventName == ToServer.checkstate)
            _phaseSinceStateAsked = false;
        _platform.Channel.Send(eventName);
    }

    public void Send(string eventName, JsonObject payload) => _platform.Channel.Send(eventName, payload);

    /// <summary>The credentials object: "user" = the stored user name, "pass" = the stored password, in that order.</summary>
    public JsonObject JsonCheckTime() =>
        new Credentials(_platform.Preferences.GetString(PrefKeys.username), _platform.Credentials.Get(PrefKeys.password) ?? "").ToJson();

    private void SendCredentials(string eventName) => Send(eventName, JsonCheckTime());
}

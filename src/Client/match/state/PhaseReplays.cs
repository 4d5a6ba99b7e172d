using System.Text.Json.Nodes;
using Protocol;

namespace Client.Match;

/// <summary>
/// A client that connects again is sent the event of the phase in progress, which it may have had already: the same
/// event, member for member, as the last phase event it handled. That one is what the screen shows (or is on its
/// way to), so it is not handled twice. What takes the client off the phase screens by another road (a login, the
/// programme state's replies, a match's end, the return from the background) forgets the last phase, so the next
/// one is handled whatever it is.
/// </summary>
public sealed class PhaseReplays
{
    public static readonly IReadOnlySet<string> Phases = new HashSet<string>(StringComparer.Ordinal)
    {
        ToClient.StartVSStart, ToClient.quesp, ToClient.StartLoadingStart, ToClient.StartInGame, ToClient.CheckAnswer,
        ToClient.StartInGameEnd, ToClient.StartVSEnd,
    };

    public static readonly IReadOnlySet<string> Forgetting = new HashSet<string>(StringComparer.Ordinal)
    {
        ToClient.CLoginF, ToClient.menu, ToClient.wait, ToClient.StartEndGame,
    };

    private (string Name, string Payload)? _last;

    /// <summary>Takes note of an incoming event; true when it is the last phase event again.</summary>
    public bool IsReplay(string name, JsonObject? payload)
    {
        if (Forgetting.Contains(name))
        {
            _last = null;
            return false;
        }
        if (!Phases.Contains(name))
            return false;
        var phase = (name, payload?.ToJsonString() ?? "");
        if (_last == phase)
            return true;
        _last = phase;
        return false;
    }

    public void Forget() => _last = null;
}

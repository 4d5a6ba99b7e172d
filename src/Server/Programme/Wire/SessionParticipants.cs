using Server.Accounts;
using Server.Events;
using Server.Programme.Director;

namespace Server.Programme.Wire;

/// <summary>Who is logged in, from the session registry. The contestants are taken at most every quarter second: the
/// director asks after every committed answer and the registry holds thousands of sessions. The viewers at a
/// question's start and whether a user still has a session are read afresh: they decide whom the reveal waits for.</summary>
public sealed class SessionParticipants(SessionRegistry sessions, TimeProvider time) : IParticipants
{
    private static readonly TimeSpan Fresh = TimeSpan.FromMilliseconds(250);
    private readonly object _gate = new();
    private (DateTimeOffset At, HashSet<string> Contestants) _snapshot = (DateTimeOffset.MinValue, []);

    public bool IsOnline(string user) => Contestants().Contains(user);

    public IReadOnlyCollection<string>? ViewersNow() =>
        sessions.All.Where(s => s.Role == Role.Viewer).Select(s => s.User).ToHashSet();

    public bool HasSession(string user) => sessions.All.Any(s => s.User == user);

    public bool ElsewhereAllIn(string question) => true;

    private HashSet<string> Contestants()
    {
        lock (_gate)
        {
            var now = time.GetUtcNow();
            if (now - _snapshot.At > Fresh)
                _snapshot = (now, [.. sessions.All.Where(s => s.Role == Role.Contestant).Select(s => s.User)]);
            return _snapshot.Contestants;
        }
    }
}

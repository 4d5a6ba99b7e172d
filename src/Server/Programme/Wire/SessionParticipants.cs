using Server.Accounts;
using Server.Events;
using Server.Programme.Director;

namespace Server.Programme.Wire;

/// <summary>Who is logged in, from the session registry, taken at most every quarter second: the director asks after
/// every committed answer and the registry holds thousands of sessions.</summary>
public sealed class SessionParticipants(SessionRegistry sessions, TimeProvider time) : IParticipants
{
    private static readonly TimeSpan Fresh = TimeSpan.FromMilliseconds(250);
    private readonly object _gate = new();
    private (DateTimeOffset At, HashSet<string> Contestants, int Viewers) _snapshot = (DateTimeOffset.MinValue, [], 0);

    public bool IsOnline(string user) => Snapshot().Contestants.Contains(user);

    public int ViewersOnline => Snapshot().Viewers;

    private (DateTimeOffset At, HashSet<string> Contestants, int Viewers) Snapshot()
    {
        lock (_gate)
        {
            var now = time.GetUtcNow();
            if (now - _snapshot.At > Fresh)
            {
                var all = sessions.All;
                _snapshot = (now, [.. all.Where(s => s.Role == Role.Contestant).Select(s => s.User)],
                    all.Where(s => s.Role == Role.Viewer).Select(s => s.User).Distinct().Count());
            }
            return _snapshot;
        }
    }
}

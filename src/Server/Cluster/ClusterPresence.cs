using Server.Accounts;
using Server.Programme.Director;
using Role = Server.Accounts.Role;

namespace Server.Cluster;

/// <summary>Who is logged in across the nodes, for the director's early reveal and its calls to the contestants,
/// from what this node already holds: its own sessions, and the report each other node sends on the bus several times
/// a second (<see cref="NodeReport"/>: its contestants logged in, and how many of the viewers it held when the question
/// went out have neither answered nor left). Nothing here asks Redis. A node not heard from for <see cref="Lasting"/>
/// while this node's bus was up is taken as gone. While the bus is down, or has only just come up, the answers lean
/// the way that holds the reveal for the window's end: every contestant counts as online and no other node as done.</summary>
public sealed class ClusterPresence : IParticipants
{
    public static readonly TimeSpan Lasting = TimeSpan.FromSeconds(15);

    /// <summary>How long after its bus comes up a node waits to have heard every other node's report.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromSeconds(1);

    private readonly SessionRegistry _sessions;
    private readonly TimeProvider _time;
    private readonly Func<bool> _busDown;
    private readonly object _gate = new();
    // Connection to user, for the contestants logged in here.
    private readonly Dictionary<string, string> _contestantsHere = [];
    private readonly Dictionary<string, (NodeReport Report, DateTimeOffset At)> _reports = [];
    private DateTimeOffset _upSince;

    /// <param name="busDown">Whether this node's bus is down, so that what the others report is not heard.</param>
    public ClusterPresence(SessionRegistry sessions, TimeProvider time, Func<bool> busDown)
    {
        _sessions = sessions;
        _time = time;
        _busDown = busDown;
        _upSince = time.GetUtcNow();
        sessions.Joined += s =>
        {
            if (s.Role == Role.Contestant)
                lock (_gate)
                    _contestantsHere[s.ConnectionId] = s.User;
        };
        sessions.Left += s =>
        {
            lock (_gate)
                _contestantsHere.Remove(s.ConnectionId);
        };
    }

    /// <summary>The contestants logged in on this node, for its report.</summary>
    public string[] ContestantsHere()
    {
        lock (_gate)
            return [.. _contestantsHere.Values.Distinct()];
    }

    /// <summary>Another node's report, as heard on the bus.</summary>
    public void Heard(string node, NodeReport report)
    {
        lock (_gate)
            _reports[node] = (report, _time.GetUtcNow());
    }

    /// <summary>This node's bus carries messages again: the other nodes' reports are awaited afresh.</summary>
    public void BusBack()
    {
        lock (_gate)
            _upSince = _time.GetUtcNow();
    }

    public bool IsOnline(string user)
    {
        lock (_gate)
            return _contestantsHere.ContainsValue(user) || Unsettled() || Live().Any(r => r.Contestants.Contains(user));
    }

    public IReadOnlyCollection<string>? ViewersNow() =>
        _sessions.All.Where(s => s.Role == Role.Viewer).Select(s => s.User).ToHashSet();

    public bool HasSession(string user) => _sessions.All.Any(s => s.User == user);

    public bool ElsewhereAllIn(string question)
    {
        lock (_gate)
            return !Unsettled() && Live().All(r => r.Question == question && r.Outstanding == 0);
    }

    private bool Unsettled() => _busDown() || _time.GetUtcNow() - _upSince < Settle;

    private IEnumerable<NodeReport> Live()
    {
        var now = _time.GetUtcNow();
        return _reports.Values.Where(r => now - (r.At > _upSince ? r.At : _upSince) < Lasting).Select(r => r.Report);
    }
}

/// <summary>What a node tells every other several times a second: its contestants logged in, and for the question on
/// air there the number of viewers it held when the question went out who have neither answered nor left (−1 while
/// that is not known).</summary>
public sealed record NodeReport(string? Question, int Outstanding, string[] Contestants);

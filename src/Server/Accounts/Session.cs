using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Server.Accounts;

/// <param name="Proof">A keyed hash of the password the login was made with, so the credentials that later requests
/// carry can be checked against the session without the slow password hash.</param>
public sealed record Session(string ConnectionId, string User, Role Role, DateTimeOffset Seen, byte[]? Proof = null);

/// <summary>Which account each connection is logged in as. A connection holds at most one login.</summary>
public sealed class SessionRegistry
{
    private readonly ConcurrentDictionary<string, Session> _byConnection = new();
    private readonly object _contestantGate = new();

    // Made afresh by every process and never stored: a proof is worth nothing outside this registry.
    private readonly byte[] _proofKey = RandomNumberGenerator.GetBytes(32);

    /// <summary>A connection has joined the programme under a login: a fresh login once its reply has gone out, or a
    /// login resumed on a new connection. Raised by <see cref="NotifyJoined"/>, outside any lock of the registry.</summary>
    public event Action<Session>? Joined;

    /// <summary>A connection's login has ended: the connection closed, logged out, or another took it over.</summary>
    public event Action<Session>? Left;

    /// <summary>Says that the connection's login is in place and its reply, if any, has gone out, so the programme
    /// may bring it up to the phase in progress.</summary>
    public void NotifyJoined(string connectionId)
    {
        if (Of(connectionId) is { } session)
            Joined?.Invoke(session);
    }

    public Session? Of(string connectionId) => _byConnection.TryGetValue(connectionId, out var s) ? s : null;

    public bool IsLoggedInAs(string connectionId, string user) => Of(connectionId)?.User == user;

    public void Start(string connectionId, Account account, DateTimeOffset now, string? password = null) =>
        _byConnection[connectionId] = new Session(connectionId, account.User, account.Role, now, ProofOf(password));

    /// <summary>Whether this connection is logged in as <paramref name="user"/> with <paramref name="password"/>.
    /// Checked on every answer, so the proof of the given password is made on the stack.</summary>
    public bool Holds(string connectionId, string user, string password)
    {
        if (Of(connectionId) is not { } s || s.User != user || s.Proof is not { } proof)
            return false;
        var size = Encoding.UTF8.GetByteCount(password);
        Span<byte> bytes = size <= 256 ? stackalloc byte[256] : new byte[size];
        bytes = bytes[..Encoding.UTF8.GetBytes(password, bytes)];
        Span<byte> given = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(_proofKey, bytes, given);
        return CryptographicOperations.FixedTimeEquals(proof, given);
    }

    /// <summary>The session's password has been checked anew (it was changed since the login).</summary>
    public void Prove(string connectionId, string password)
    {
        if (Of(connectionId) is { } session)
            _byConnection.TryUpdate(connectionId, session with { Proof = ProofOf(password) }, session);
    }

    /// <summary>A contestant answers for a team, so only one connection may hold a contestant's login.
    /// False when another connection already does.</summary>
    public bool TryStartContestant(string connectionId, Account account, DateTimeOffset now, string? password = null)
    {
        lock (_contestantGate)
        {
            if (_byConnection.Values.Any(s => s.User == account.User && s.ConnectionId != connectionId))
                return false;
            Start(connectionId, account, now, password);
            return true;
        }
    }

    /// <summary>A contestant who comes back on a new connection (after a network loss) takes the login over from
    /// the old one, which is usually already dead but not yet timed out.</summary>
    public void TakeOverContestant(string connectionId, Account account, DateTimeOffset now, string? password = null)
    {
        lock (_contestantGate)
        {
            foreach (var stale in _byConnection.Values.Where(s => s.User == account.User && s.ConnectionId != connectionId))
                if (_byConnection.TryRemove(stale.ConnectionId, out var gone))
                    Left?.Invoke(gone);
            Start(connectionId, account, now, password);
        }
    }

    /// <summary>Starts the login on a connection that holds none, its credentials just checked; a contestant's takes
    /// over from a stale connection. False when the connection already holds a login (another event resumed it first).</summary>
    public bool TryResume(string connectionId, Account account, DateTimeOffset now, string password)
    {
        if (account.Role == Role.Contestant)
        {
            lock (_contestantGate)
            {
                if (Of(connectionId) is not null)
                    return false;
                TakeOverContestant(connectionId, account, now, password);
                return true;
            }
        }
        return _byConnection.TryAdd(connectionId, new Session(connectionId, account.User, account.Role, now, ProofOf(password)));
    }

    /// <summary>Ends every login of <paramref name="user"/> but the one on <paramref name="except"/>: the password has
    /// changed, so none of them was made with it.</summary>
    public int EndUser(string user, string? except = null)
    {
        var ended = 0;
        foreach (var session in _byConnection.Values.Where(s => s.User == user && s.ConnectionId != except))
            if (_byConnection.TryRemove(session.ConnectionId, out var gone))
            {
                ended++;
                Left?.Invoke(gone);
            }
        return ended;
    }

    public void Seen(string connectionId, DateTimeOffset now)
    {
        if (Of(connectionId) is { } session)
            _byConnection.TryUpdate(connectionId, session with { Seen = now }, session);
    }

    public void End(string connectionId)
    {
        if (_byConnection.TryRemove(connectionId, out var gone))
            Left?.Invoke(gone);
    }

    public IReadOnlyList<Session> All => _byConnection.Values.ToList();

    private byte[]? ProofOf(string? password) =>
        password is null ? null : HMACSHA256.HashData(_proofKey, Encoding.UTF8.GetBytes(password));
}

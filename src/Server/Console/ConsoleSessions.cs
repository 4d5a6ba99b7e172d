using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Server.Events;

namespace Server.Console;

/// <summary>
/// Who is signed in to the operator console: a session is a random id in an HttpOnly, SameSite=Strict cookie (Secure
/// over TLS), held here in memory only, so a restart, which also makes a new operator token, ends every session. A
/// session ends on sign-out and after <see cref="IdleLimit"/> without a page or a change; the live feed of an open
/// page does not keep it.
/// </summary>
public sealed class ConsoleSessions(string token, TimeProvider time, Action<string> log)
{
    public const string CookieName = "quiz-console";
    public static readonly TimeSpan IdleLimit = TimeSpan.FromMinutes(60);

    /// <summary>How long a wrong token waits for its answer: guessing the token from a page stays hopeless.</summary>
    public static readonly TimeSpan WrongTokenDelay = TimeSpan.FromSeconds(1);

    /// <summary>A wrong token is logged once per address in this while, with the count of the others.</summary>
    public static readonly TimeSpan RefusalLogInterval = TimeSpan.FromMinutes(10);

    private readonly LogThrottle _refusals = new(log, time, RefusalLogInterval);
    private readonly byte[] _token = Encoding.UTF8.GetBytes(token);
    private readonly ConcurrentDictionary<string, DateTimeOffset> _seen = new();

    public bool TokenMatches(string? given) =>
        given is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given.Trim()), _token);

    public void Refused(string from) => _refusals.Write(from, $"console: a wrong operator token from {LogText.Clean(from)}");

    /// <summary>A new session's id.</summary>
    public string Open()
    {
        var id = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        _seen[id] = time.GetUtcNow();
        return id;
    }

    /// <summary>Whether <paramref name="id"/> is a live session; <paramref name="touch"/> counts this request as the
    /// operator's own.</summary>
    public bool IsOpen(string? id, bool touch)
    {
        if (id is null || !_seen.TryGetValue(id, out var seen))
            return false;
        var now = time.GetUtcNow();
        if (now - seen > IdleLimit)
        {
            _seen.TryRemove(id, out _);
            return false;
        }
        if (touch)
            _seen[id] = now;
        return true;
    }

    public void Close(string? id)
    {
        if (id is not null)
            _seen.TryRemove(id, out _);
    }

    public static CookieOptions Cookie(HttpRequest request) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = request.IsHttps,
        Path = "/",
        IsEssential = true,
    };
}

using System.Text;
using Protocol;
using Server.Accounts;

namespace Server.Home;

/// <summary>A stored request to take part in a programme, as the operator lists it.</summary>
/// <param name="Names">The group's four names; empty for a request of one person.</param>
public sealed record StoredRequest(string User, string RealName, string? Tell, string Email, string Programme, string Kind,
    IReadOnlyList<string> Names, DateTimeOffset At);

public enum RequestResult { Stored, AlreadyAsked, Refused }

/// <summary>
/// Which kind of participation request is open (an operator setting, one person by default) and the requests
/// themselves: one per viewer and programme, durable before the viewer is told. The requester's name and contacts
/// are read from his account as the operator lists them.
/// </summary>
public sealed class ParticipationRequests
{
    public const int MaxNameLength = 40;
    private const string KindKey = "request kind";

    private readonly IHomeStore _store;
    private readonly IAccountStore _accounts;
    private readonly TimeProvider _time;

    public ParticipationRequests(IHomeStore store, IAccountStore accounts, TimeProvider time)
    {
        _store = store;
        _accounts = accounts;
        _time = time;
    }

    /// <summary>"S" or "F"; "S" until the operator sets it.</summary>
    public string Kind => _store.Setting(KindKey) ?? RequestKind.Single;

    public static bool IsKind(string? kind) => kind is RequestKind.Single or RequestKind.Group;

    public void SetKind(string kind)
    {
        if (!IsKind(kind))
            throw new ArgumentException($"a request kind is \"{RequestKind.Single}\" or \"{RequestKind.Group}\"", nameof(kind));
        _store.SetSetting(KindKey, kind);
    }

    /// <summary>A group's names as they are kept: trimmed and at most forty characters; null when one is empty.</summary>
    public static IReadOnlyList<string>? CleanNames(IReadOnlyList<string> names)
    {
        var cleaned = names.Select(n => Shorten(n.Trim(), MaxNameLength)).ToList();
        return cleaned.Count == GroupRequest.Count && cleaned.All(n => n.Length > 0) ? cleaned : null;
    }

    /// <summary>Stores the viewer's request for the programme: one person when <paramref name="names"/> is null, else a
    /// group. A second request of the same viewer for the same programme changes nothing.</summary>
    public RequestResult Add(long accountId, string programme, IReadOnlyList<string>? names)
    {
        IReadOnlyList<string>? given = null;
        if (names is not null && (given = CleanNames(names)) is null)
            return RequestResult.Refused;
        var row = new RequestRow(accountId, programme, names is null ? RequestKind.Single : RequestKind.Group, given ?? [], _time.GetUtcNow());
        return _store.Add(row) ? RequestResult.Stored : RequestResult.AlreadyAsked;
    }

    /// <summary>Every stored request, oldest first.</summary>
    public IReadOnlyList<StoredRequest> All() =>
        // The account is there: a request goes with its account.
        _store.All()
            .Select(r => (Row: r, Account: _accounts.FindById(r.AccountId)))
            .Where(p => p.Account is not null)
            .Select(p => new StoredRequest(p.Account!.User, p.Account.RealName, p.Account.Tell, p.Account.Email, p.Row.Programme, p.Row.Kind,
                p.Row.Names, p.Row.At))
            .ToList();

    // Counted in characters as a reader sees them (a pair of UTF-16 halves is one), and never cut between two halves.
    private static string Shorten(string text, int max)
    {
        var runes = text.EnumerateRunes().Take(max + 1).ToList();
        if (runes.Count <= max)
            return text;
        var kept = new StringBuilder();
        foreach (var rune in runes.Take(max))
            kept.Append(rune.ToString());
        return kept.ToString();
    }
}

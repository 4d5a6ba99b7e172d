using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Protocol;
using Server.Accounts;
using Server.Hosting;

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

    private readonly Database _database;
    private readonly AccountStore _accounts;
    private readonly TimeProvider _time;

    public ParticipationRequests(Database database, AccountStore accounts, TimeProvider time)
    {
        _database = database;
        _accounts = accounts;
        _time = time;
        HomeSchema.Apply(database);
    }

    /// <summary>"S" or "F"; "S" until the operator sets it.</summary>
    public string Kind
    {
        get
        {
            using var connection = _database.Open();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT value FROM home_settings WHERE key = $key";
            cmd.Parameters.AddWithValue("$key", KindKey);
            return cmd.ExecuteScalar() as string ?? RequestKind.Single;
        }
    }

    public static bool IsKind(string? kind) => kind is RequestKind.Single or RequestKind.Group;

    public void SetKind(string kind)
    {
        if (!IsKind(kind))
            throw new ArgumentException($"a request kind is \"{RequestKind.Single}\" or \"{RequestKind.Group}\"", nameof(kind));
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "INSERT INTO home_settings (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = $value";
        cmd.Parameters.AddWithValue("$key", KindKey);
        cmd.Parameters.AddWithValue("$value", kind);
        cmd.ExecuteNonQuery();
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
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = """
            INSERT INTO participation_requests (account_id, programme, kind, name1, name2, name3, name4, created_at)
            VALUES ($account, $programme, $kind, $n1, $n2, $n3, $n4, $at)
            ON CONFLICT (account_id, programme) DO NOTHING
            """;
        cmd.Parameters.AddWithValue("$account", accountId);
        cmd.Parameters.AddWithValue("$programme", programme);
        cmd.Parameters.AddWithValue("$kind", names is null ? RequestKind.Single : RequestKind.Group);
        for (var i = 1; i <= GroupRequest.Count; i++)
            cmd.Parameters.AddWithValue("$n" + i, (object?)given?[i - 1] ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$at", _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture));
        return cmd.ExecuteNonQuery() == 1 ? RequestResult.Stored : RequestResult.AlreadyAsked;
    }

    /// <summary>Every stored request, oldest first.</summary>
    public IReadOnlyList<StoredRequest> All()
    {
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = """
            SELECT account_id, programme, kind, name1, name2, name3, name4, created_at FROM participation_requests ORDER BY id
            """;
        using var r = cmd.ExecuteReader();
        var list = new List<StoredRequest>();
        while (r.Read())
            // The account is there: a request goes with its account.
            if (_accounts.FindById(r.GetInt64(0)) is { } account)
                list.Add(Read(r, account));
        return list;
    }

    private static StoredRequest Read(SqliteDataReader r, Account account)
    {
        var names = Enumerable.Range(3, GroupRequest.Count).Where(i => !r.IsDBNull(i)).Select(r.GetString).ToList();
        return new StoredRequest(account.User, account.RealName, account.Tell, account.Email, r.GetString(1), r.GetString(2), names,
            DateTimeOffset.Parse(r.GetString(7), CultureInfo.InvariantCulture));
    }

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

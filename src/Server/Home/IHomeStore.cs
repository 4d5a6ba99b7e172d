namespace Server.Home;

/// <summary>A participation request as kept, before its account is read.</summary>
/// <param name="Names">The group's four names; empty for a request of one person.</param>
public sealed record RequestRow(long AccountId, string Programme, string Kind, IReadOnlyList<string> Names, DateTimeOffset At);

/// <summary>Where the home screen keeps the operator's home settings and the participation requests: the server's
/// SQLite file or its PostgreSQL database. Both behave alike; the rules on what is stored are
/// <see cref="ParticipationRequests"/>'s.</summary>
public interface IHomeStore
{
    /// <summary>The setting's value; null while the operator never set it.</summary>
    string? Setting(string key);

    void SetSetting(string key, string value);

    /// <summary>Stores the request durably; false, changing nothing, when that viewer already asked for that programme.</summary>
    bool Add(RequestRow request);

    /// <summary>Every stored request, oldest first.</summary>
    IReadOnlyList<RequestRow> All();
}

using Npgsql;
using NpgsqlTypes;

namespace Server.Accounts;

/// <summary>Viewers' scores read and credited inside one transaction of another part's (the programme's answer
/// writer) on PostgreSQL, a whole batch in one statement each way.</summary>
public sealed class PostgresScoreCredit
{
    private readonly NpgsqlConnection _connection;
    private readonly NpgsqlTransaction _tx;

    internal PostgresScoreCredit(NpgsqlConnection connection, NpgsqlTransaction tx)
    {
        _connection = connection;
        _tx = tx;
    }

    /// <summary>Adds each viewer's points (a viewer may come more than once) to his score; the id and new score of
    /// every viewer that exists, by user name.</summary>
    public Dictionary<string, CreditedScore> Add(IReadOnlyList<(string User, double Points)> credits)
    {
        using var cmd = new NpgsqlCommand("""
            UPDATE accounts a SET score = a.score + c.points
            FROM (SELECT u, sum(p) AS points FROM unnest(@users, @points) AS t(u, p) GROUP BY u) c
            WHERE a."user" = c.u AND a.role = 'v'
            RETURNING a."user", a.id, a.score
            """, _connection, _tx);
        cmd.Parameters.Add(new NpgsqlParameter("users", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = credits.Select(c => c.User).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter("points", NpgsqlDbType.Array | NpgsqlDbType.Double) { Value = credits.Select(c => c.Points).ToArray() });
        var scores = new Dictionary<string, CreditedScore>(StringComparer.Ordinal);
        using var r = cmd.ExecuteReader();
        while (r.Read())
            scores[r.GetString(0)] = new CreditedScore(r.GetInt64(1), r.GetDouble(2));
        return scores;
    }

    /// <summary>The scores as they stand of those of <paramref name="users"/> that are viewers, by user name.</summary>
    public Dictionary<string, double> Of(IReadOnlyList<string> users)
    {
        using var cmd = new NpgsqlCommand("SELECT \"user\", score FROM accounts WHERE \"user\" = ANY(@users) AND role = 'v'", _connection, _tx);
        cmd.Parameters.Add(new NpgsqlParameter("users", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = users.ToArray() });
        return Read(cmd);
    }

    private static Dictionary<string, double> Read(NpgsqlCommand cmd)
    {
        var scores = new Dictionary<string, double>(StringComparer.Ordinal);
        using var r = cmd.ExecuteReader();
        while (r.Read())
            scores[r.GetString(0)] = r.GetDouble(1);
        return scores;
    }
}

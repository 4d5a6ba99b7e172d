using Server.Accounts;

namespace Server.Home;

/// <summary>One place of the leaderboard as the database holds it.</summary>
public sealed record LeaderboardPlace(string User, double Score, int Country, string PictureName);

/// <summary>
/// The viewers in their order: highest score first, ties to the earlier registration (the lower account id). Both
/// the ten best and a viewer's rank are read through the index on that order, so a request never scans the table.
/// </summary>
public sealed class Leaderboard
{
    public const int Places = 10;

    private readonly Database _database;

    public Leaderboard(Database database)
    {
        _database = database;
        using var connection = database.Open();
        HomeSchema.Apply(connection);
    }

    public IReadOnlyList<LeaderboardPlace> Top()
    {
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = TopQuery;
        cmd.Parameters.AddWithValue("$places", Places);
        using var r = cmd.ExecuteReader();
        var places = new List<LeaderboardPlace>();
        while (r.Read())
            places.Add(new LeaderboardPlace(r.GetString(0), r.GetDouble(1), r.GetInt32(2), r.GetString(3)));
        return places;
    }

    /// <summary>The viewer's score and his place in the order, 1 for the best; null when <paramref name="user"/> is
    /// no viewer.</summary>
    public (double Score, long Rank)? Standing(string user)
    {
        using var connection = _database.Open();
        using var find = connection.CreateCommand();
        find.CommandText = "SELECT id, score FROM accounts WHERE user = $user AND role = 'v'";
        find.Parameters.AddWithValue("$user", user);
        using var r = find.ExecuteReader();
        if (!r.Read())
            return null;
        var (id, score) = (r.GetInt64(0), r.GetDouble(1));
        using var count = connection.CreateCommand();
        count.CommandText = RankQuery;
        count.Parameters.AddWithValue("$score", score);
        count.Parameters.AddWithValue("$id", id);
        return (score, (long)count.ExecuteScalar()! + 1);
    }

    internal const string TopQuery =
        "SELECT user, score, country, picname FROM accounts WHERE role = 'v' ORDER BY score DESC, id LIMIT $places";

    // Two ranges of the index rather than one OR, which SQLite would answer by reading every viewer.
    internal const string RankQuery = """
        SELECT (SELECT COUNT(*) FROM accounts WHERE role = 'v' AND score > $score)
             + (SELECT COUNT(*) FROM accounts WHERE role = 'v' AND score = $score AND id < $id)
        """;
}

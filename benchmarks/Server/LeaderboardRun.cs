using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;
using Server.Accounts;
using Server.Hosting;
using TestSupport;

namespace Server.Bench;

/// <summary>One call's cost, in microseconds, as min/median/max of the rounds' means.</summary>
internal sealed record CallFigures(double Min, double Median, double Max)
{
    public override string ToString() => $"{Min:F0}/{Median:F0}/{Max:F0} µs";
}

/// <param name="Fill">How each index was filled, as text.</param>
internal sealed record LeaderboardFigures(string Name, CallFigures Top, CallFigures RankOfHighest, CallFigures RankOfLowest, string Fill);

/// <summary>The leaderboard over a million viewers: the ten best and the rank of the highest and of the lowest
/// viewer, from the SQLite file's index, from PostgreSQL's, and from Redis's sorted set, all filled in the same run
/// with the same scores (many of them tied).</summary>
internal static class LeaderboardRun
{
    public const int Rounds = 3;

    public static List<LeaderboardFigures> Run(int viewers, int calls, Action<string> progress)
    {
        var figures = new List<LeaderboardFigures>();
        var folder = Directory.CreateTempSubdirectory("quiz-leaderboard-bench-").FullName;
        try
        {
            var sqlite = new SqliteAccountStore(new Database(Path.Combine(folder, "quiz.db"), Database.DefaultBusyTimeout));
            var watch = Stopwatch.StartNew();
            FillSqlite(sqlite.Database.Path, viewers);
            var sqliteFill = $"SQLite {watch.Elapsed.TotalSeconds:F1} s in one transaction";
            progress(sqliteFill);
            figures.Add(Measure("SQLite index", new StoreLeaderboardIndex(sqlite), sqlite, calls, sqliteFill));

            using (var cluster = PostgresCluster.Start())
            {
                var connectionString = cluster.NewDatabase("leaderboard");
                using var database = new PostgresDatabase(connectionString);
                var postgres = new PostgresAccountStore(database);
                watch.Restart();
                FillPostgres(connectionString, viewers);
                var postgresFill = $"PostgreSQL {watch.Elapsed.TotalSeconds:F1} s in one statement";
                progress(postgresFill);
                figures.Add(Measure("PostgreSQL index", new StoreLeaderboardIndex(postgres), postgres, calls, postgresFill));
            }

            using var redisServer = RedisServer.Start();
            using var redis = RedisConnection.Reach(redisServer.ConnectionString);
            using var index = new RedisLeaderboardIndex(redis, sqlite, line => progress(line.Replace("leaderboard: ", "", StringComparison.Ordinal)));
            watch.Restart();
            index.RebuildAsync().GetAwaiter().GetResult();
            if (!index.Answering)
                throw new InvalidOperationException("the Redis index did not build");
            var redisFill = $"Redis {watch.Elapsed.TotalSeconds:F1} s, built from SQLite in pipelined ZADDs of {RedisLeaderboardIndex.BuildBatch}";
            figures.Add(Measure("Redis", index, sqlite, calls, redisFill));
            return figures;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The viewers' scores: 100,000 distinct values, so each is shared by about ten viewers.</summary>
    private const string ScoreOfI = "(i * 7919) % 100000 / 10.0";

    private static void FillSqlite(string path, int count)
    {
        using var connection = new SqliteConnection($"Data Source={path}");
        connection.Open();
        using var tx = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = $"""
            WITH RECURSIVE k(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM k WHERE i < $count)
            INSERT INTO accounts (user, role, pass_hash, pass_salt, pass_iterations, real_name, country, tell, email, privacy, score, picname, created_at)
            SELECT 'viewer' || i, 'v', x'00', x'00', 1, 'مشاهد ' || i, 1 + i % 30, NULL, 'v' || i || '@example.com', 1, {ScoreOfI}, 'pic' || i,
                   '2027-01-01T00:00:00.0000000+00:00'
            FROM k
            """;
        insert.Parameters.AddWithValue("$count", count);
        insert.ExecuteNonQuery();
        tx.Commit();
    }

    private static void FillPostgres(string connectionString, int count)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var insert = new NpgsqlCommand($"""
            INSERT INTO accounts ("user", role, pass_hash, pass_salt, pass_iterations, real_name, country, tell, email, privacy, score, picname, created_at)
            SELECT 'viewer' || i, 'v', '\x00', '\x00', 1, 'مشاهد ' || i, 1 + i % 30, NULL, 'v' || i || '@example.com', TRUE, {ScoreOfI}, 'pic' || i, now()
            FROM generate_series(1::bigint, @count) AS i;
            ANALYZE accounts;
            """, connection) { CommandTimeout = 600 };
        insert.Parameters.AddWithValue("count", (long)count);
        insert.ExecuteNonQuery();
    }

    private static LeaderboardFigures Measure(string name, ILeaderboardIndex index, IAccountStore store, int calls, string fill)
    {
        var highest = store.TopViewers(1)[0];
        var lowest = Lowest(store);
        // Once each first: the first call pays for connections and caches.
        if (index.Top(10).Count != 10 || index.Rank(highest) != 1 || index.Rank(lowest) != store.ViewersBefore(lowest) + 1)
            throw new InvalidOperationException($"{name}: the index disagrees with the store");
        return new LeaderboardFigures(name, Time(() => index.Top(10), calls), Time(() => index.Rank(highest), calls),
            Time(() => index.Rank(lowest), calls), fill);
    }

    /// <summary>The viewer last in the order: the lowest score, and of those the latest registered.</summary>
    private static Account Lowest(IAccountStore store)
    {
        var lowestScore = double.MaxValue;
        long lowestId = 0;
        var after = 0L;
        for (IReadOnlyList<CreditedScore> batch; (batch = store.ViewerScores(after, 100_000)).Count > 0; after = batch[^1].AccountId)
            foreach (var v in batch)
                if (v.Score < lowestScore || (v.Score == lowestScore && v.AccountId > lowestId))
                    (lowestScore, lowestId) = (v.Score, v.AccountId);
        return store.FindById(lowestId)!;
    }

    private static CallFigures Time<T>(Func<T> call, int calls)
    {
        var means = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < calls; i++)
                call();
            means.Add(watch.Elapsed.TotalMicroseconds / calls);
        }
        means.Sort();
        return new CallFigures(means[0], means[Rounds / 2], means[^1]);
    }
}

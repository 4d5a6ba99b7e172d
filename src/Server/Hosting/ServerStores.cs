using Server.Accounts;
using Server.Home;
using Server.Pictures;
using Server.Programme.Questions;
using Server.Programme.Storage;
using Server.Sponsors;

namespace Server.Hosting;

/// <summary>Where the parts keep what they store: the server's SQLite file (the default, one process and no other
/// service) or, when one is configured, its PostgreSQL database. The one place that chooses; each part asks it for
/// its store. The accounts' store is made once: the programme's answers credit scores in its transaction.</summary>
public abstract class ServerStores : IDisposable
{
    private readonly object _leaderboardGate = new();
    private ILeaderboardIndex? _leaderboard;

    public abstract IAccountStore Accounts { get; }

    public abstract QuestionBank Questions();

    public abstract ProgrammeStore Programme(Action<string> log);

    public abstract IHomeStore Home();

    /// <summary>Where the ad version is kept; null for the sponsor folder's own file.</summary>
    public abstract IAdVersionStore? AdVersion(Action<string> log);

    /// <summary>Where the pictures are kept: the data folder's <paramref name="folder"/> over the SQLite file.</summary>
    public abstract IPictureStore Pictures(string folder);

    /// <summary>The accounts' former picture names, in the accounts' database.</summary>
    public abstract IFormerPictureNames FormerPictureNames();

    /// <summary>The SQLite file when the stores are in it; null when they are in PostgreSQL.</summary>
    public virtual Database? SqliteFile => null;

    /// <summary>The Redis that keeps the derived indexes beside the store, when one is configured.</summary>
    public RedisConnection? Redis { get; private init; }

    /// <summary>The leaderboard's order: in Redis when one is configured, in the accounts' store otherwise. Made
    /// once: the answers' commits, the registrations and the leaderboard share it.</summary>
    public ILeaderboardIndex Leaderboard(Action<string> log)
    {
        lock (_leaderboardGate)
            return _leaderboard ??= Redis is { } redis ? new RedisLeaderboardIndex(redis, Accounts, log) : new StoreLeaderboardIndex(Accounts);
    }

    /// <summary>Stops what works on the stores in the background (the leaderboard's build), before they close.</summary>
    public void Dispose()
    {
        lock (_leaderboardGate)
            (_leaderboard as IDisposable)?.Dispose();
        GC.SuppressFinalize(this);
    }

    public static ServerStores Over(Database database, PostgresDatabase? postgres, RedisConnection? redis = null) =>
        postgres is null ? new Sqlite(database) { Redis = redis } : new Postgres(postgres) { Redis = redis };

    private sealed class Sqlite(Database database) : ServerStores
    {
        private readonly Lazy<SqliteAccountStore> _accounts = new(() => new SqliteAccountStore(database));

        public override IAccountStore Accounts => _accounts.Value;
        public override QuestionBank Questions() => new SqliteQuestionBank(database);
        public override ProgrammeStore Programme(Action<string> log) => new SqliteProgrammeStore(database, _accounts.Value, log, Leaderboard(log));
        public override IHomeStore Home() => new SqliteHomeStore(database);
        public override IAdVersionStore? AdVersion(Action<string> log) => null;
        public override IPictureStore Pictures(string folder) => new PictureFolder(folder);
        public override IFormerPictureNames FormerPictureNames() => new SqliteFormerPictureNames(database);
        public override Database SqliteFile => database;
    }

    private sealed class Postgres(PostgresDatabase database) : ServerStores
    {
        private readonly Lazy<PostgresAccountStore> _accounts = new(() => new PostgresAccountStore(database));

        public override IAccountStore Accounts => _accounts.Value;
        public override QuestionBank Questions() => new PostgresQuestionBank(database);
        public override ProgrammeStore Programme(Action<string> log) => new PostgresProgrammeStore(database, _accounts.Value, log, Leaderboard(log));
        public override IHomeStore Home() => new PostgresHomeStore(database);
        public override IAdVersionStore? AdVersion(Action<string> log) => new PostgresAdVersionStore(database, log);

        public override IPictureStore Pictures(string folder)
        {
            // The pictures' tables refer to the accounts', which are put in place first.
            _ = _accounts.Value;
            return new PostgresPictureStore(database);
        }

        public override IFormerPictureNames FormerPictureNames()
        {
            _ = _accounts.Value;
            return new PostgresFormerPictureNames(database);
        }
    }
}

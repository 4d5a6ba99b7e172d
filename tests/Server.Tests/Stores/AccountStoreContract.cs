using Microsoft.Data.Sqlite;
using Server.Accounts;
using Server.Hosting;
using Server.Tests.Support;

namespace Server.Tests.Stores;

/// <summary>What every accounts store does, run against the SQLite file and against PostgreSQL: the accounts with
/// their unique names and numbers, the leaderboard's order, scores credited inside the caller's transaction, picture
/// names, recovery codes, the login limits' events and the verified credentials.</summary>
public abstract class AccountStoreContract
{
    private static readonly DateTimeOffset At = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);
    private static readonly PasswordHash Hash = new([1, 2, 3, 250], [9, 8, 7], 1000);

    protected abstract IAccountStore Store { get; }

    /// <summary>The same store over the same database, as after a restart.</summary>
    protected abstract IAccountStore Reopened();

    /// <summary>Credits the viewer inside a transaction of the store's own kind, committed or rolled back; the
    /// score the credit returned.</summary>
    protected abstract double? CreditInTransaction(string user, double points, bool commit);

    private static string Shown(PasswordHash h) => $"{Convert.ToHexString(h.Hash)}/{Convert.ToHexString(h.Salt)}/{h.Iterations}";

    private InsertResult Add(string user, string? tell, double score = 0, Role role = Role.Viewer, string email = "a@example.com") =>
        Store.Insert(new NewAccount(user, role, "", "اسم " + user, 7, tell, email, false, score, "pic-" + user), Hash, At);

    [Fact]
    public void A_taken_user_name_or_telephone_number_is_refused_the_name_first_and_accounts_without_a_number_coexist()
    {
        var results = new[]
        {
            Add("salma", "0551"), Add("salma", "0552"), Add("omar", "0551"), Add("salma", "0551"),
            Add("Salma", null), Add("noor", null),
        };

        Assert.Equal([InsertResult.Created, InsertResult.UserTaken, InsertResult.TellTaken, InsertResult.UserTaken,
            InsertResult.Created, InsertResult.Created], results);
        Assert.Equal((InsertResult?)InsertResult.UserTaken, Store.Taken("salma", "0999"));
        Assert.Equal((InsertResult?)InsertResult.TellTaken, Store.Taken("other", "0551"));
        Assert.Null(Store.Taken("other", null));
        Assert.Equal(3, Reopened().Count());
    }

    [Fact]
    public async Task Of_registrations_of_one_name_at_once_exactly_one_is_made()
    {
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() => Add("salma", "055" + i))));

        Assert.Equal(1, results.Count(r => r == InsertResult.Created));
        Assert.All(results.Where(r => r != InsertResult.Created), r => Assert.Equal(InsertResult.UserTaken, r));
        Assert.Equal(1, Store.Count());
    }

    [Fact]
    public void An_account_reads_back_whole_by_name_id_and_address_in_any_case()
    {
        Store.Insert(new NewAccount("layla", Role.Contestant, "", "ليلى 😀", 12, null, "Layla@Example.com", true, 12.5, "opaque1"), Hash, At);
        Add("huda", "0553", email: "layla@example.COM");

        var found = Reopened().Find("layla")!;

        Assert.Equal((Role.Contestant, "ليلى 😀", 12, (string?)null, "Layla@Example.com", true, 12.5, "opaque1"),
            (found.Role, found.RealName, found.Country, found.Tell, found.Email, found.Privacy, found.Score, found.PictureName));
        Assert.Equal(Shown(Hash), Shown(found.Password));
        Assert.Equal("layla", Store.FindById(found.Id)?.User);
        Assert.Null(Store.Find("Layla"));
        Assert.Null(Store.FindById(found.Id + 100));
        Assert.Equal(["layla", "huda"], Store.FindByEmail("LAYLA@example.com").Select(a => a.User));
        Assert.Empty(Store.FindByEmail("nobody@example.com"));
    }

    [Fact]
    public void Privacy_and_password_changes_last()
    {
        Add("salma", "0551");
        var id = Store.Find("salma")!.Id;
        var fresh = new PasswordHash([4, 4], [5, 5], 2000);

        Store.SetPrivacy(id);
        Store.SetPassword(id, fresh);

        var after = Reopened().Find("salma")!;
        Assert.True(after.Privacy);
        Assert.Equal(Shown(fresh), Shown(after.Password));
    }

    [Fact]
    public void The_leaderboard_orders_viewers_by_score_ties_to_the_earlier_registration_and_leaves_contestants_out()
    {
        (string User, double Score, Role Role)[] accounts =
        [
            ("a", 50, Role.Viewer), ("b", 80, Role.Viewer), ("c", 50, Role.Viewer), ("p1", 999, Role.Contestant),
            ("d", 50, Role.Viewer), ("e", 0, Role.Viewer), ("f", 80.5, Role.Viewer),
        ];
        foreach (var (user, score, role) in accounts)
            Add(user, "05" + user, score, role);

        var top = Store.TopViewers(4).Select(a => a.User);
        var ranks = new[] { "f", "b", "a", "c", "d", "e" }.Select(u => Store.ViewersBefore(Store.Find(u)!));

        Assert.Equal(["f", "b", "a", "c"], top);
        Assert.Equal([0L, 1, 2, 3, 4, 5], ranks);
        Assert.Equal(6, Store.TopViewers(10).Count);
    }

    [Fact]
    public void A_credit_raises_a_viewers_score_only_when_its_transaction_commits()
    {
        Add("salma", "0551", 10);
        Add("p1", "0552", 10, Role.Contestant);

        var rolledBack = CreditInTransaction("salma", 5, commit: false);
        var kept = CreditInTransaction("salma", 2.5, commit: true);
        var contestant = CreditInTransaction("p1", 5, commit: true);
        var unknown = CreditInTransaction("nobody", 5, commit: true);

        Assert.Equal(((double?)15, (double?)12.5), (rolledBack, kept));
        Assert.Equal(((double?)null, (double?)null), (contestant, unknown));
        Assert.Equal((double?)12.5, Reopened().ViewerScore("salma"));
        Assert.Null(Store.ViewerScore("p1"));
        Assert.Equal(10, Store.Find("p1")!.Score);
    }

    [Fact]
    public void Picture_names_are_listed_set_and_replaced_with_the_old_name_returned()
    {
        Add("salma", "0551");
        Add("omar", "0552");
        var salma = Store.Find("salma")!.Id;
        var omar = Store.Find("omar")!.Id;

        Store.SetPictureName(omar, "opaque-o");
        var old = Store.ReplacePictureName(salma, "opaque-s");
        var none = Store.ReplacePictureName(salma + omar + 100, "opaque-x");

        Assert.Equal(("pic-salma", (string?)null), (old, none));
        Assert.Equal([(salma, "opaque-s"), (omar, "opaque-o")], Reopened().PictureNames().OrderBy(p => p.Id != salma));
    }

    [Fact]
    public void Only_the_latest_recovery_code_works_once_and_only_before_it_expires()
    {
        Add("salma", "0551");
        Add("omar", "0552");
        var salma = Store.Find("salma")!.Id;
        var omar = Store.Find("omar")!.Id;
        byte[] first = [1, 1], second = [2, 2];
        Store.AddRecoveryCode(salma, first, At.AddMinutes(15));
        Store.AddRecoveryCode(salma, second, At.AddMinutes(15));
        Store.AddRecoveryCode(omar, [3, 3], At.AddMinutes(5));

        Assert.Null(Store.FindRecoveryCode(salma, h => h.SequenceEqual(first), At));
        Assert.Null(Store.FindRecoveryCode(omar, h => h.SequenceEqual(second), At));
        var code = Reopened().FindRecoveryCode(salma, h => h.SequenceEqual(second), At);
        Assert.NotNull(code);
        var omarsCode = Store.FindRecoveryCode(omar, _ => true, At)!.Value;

        Assert.False(Store.UseRecoveryCode(code!.Value, At.AddMinutes(15)));
        Assert.True(Store.UseRecoveryCode(code.Value, At.AddMinutes(14)));
        Assert.False(Store.UseRecoveryCode(code.Value, At.AddMinutes(14)));
        Assert.Null(Store.FindRecoveryCode(salma, _ => true, At));
        Assert.Null(Store.FindRecoveryCode(omar, _ => true, At.AddMinutes(5)));
        Assert.False(Store.UseRecoveryCode(omarsCode, At.AddMinutes(5)));
    }

    [Fact]
    public void Limit_events_are_counted_per_kind_and_key_inside_the_window_cleared_per_key_and_pruned_per_kind()
    {
        var events = Store.LimitEvents;
        events.Record("login", "k", At.AddSeconds(-100));
        events.Record("login", "k", At);
        events.Record("login", "k", At.AddSeconds(1));
        events.Record("login", "other", At);
        events.Record("mail", "k", At.AddSeconds(-100));

        var counted = (events.Count("login", "k", At.AddSeconds(-101)), events.Count("login", "k", At.AddSeconds(-100)),
            events.Count("mail", "k", At.AddSeconds(-101)));
        events.Prune("login", At.AddSeconds(-100));
        var pruned = (events.Count("login", "k", DateTimeOffset.MinValue.AddYears(2000)), events.Count("mail", "k", At.AddSeconds(-101)));
        events.Clear("login", "k");
        var cleared = (events.Count("login", "k", At.AddDays(-1)), Reopened().LimitEvents.Count("login", "other", At.AddDays(-1)));

        Assert.Equal((3, 2, 1), counted);
        Assert.Equal((2, 1), pruned);
        Assert.Equal((0, 1), cleared);
    }

    [Fact]
    public void A_failure_limiter_over_the_store_blocks_at_its_limit_until_the_window_passes()
    {
        var time = new ManualTime();
        var limiter = new FailureLimiter(Store.LimitEvents, "login-pair", 3, TimeSpan.FromMinutes(15), time);

        for (var i = 0; i < 3; i++)
            limiter.Record("1.2.3.4 salma");
        var blocked = (limiter.IsBlocked("1.2.3.4 salma"), new FailureLimiter(Reopened().LimitEvents, "login-pair", 3, TimeSpan.FromMinutes(15), time).IsBlocked("1.2.3.4 salma"));
        time.Advance(TimeSpan.FromMinutes(15));

        Assert.Equal((true, true), blocked);
        Assert.False(limiter.IsBlocked("1.2.3.4 salma"));
    }

    [Fact]
    public void A_verified_credential_holds_across_a_restart_until_forgotten_or_expired()
    {
        Add("salma", "0551");
        Add("omar", "0552");
        var salma = Store.Find("salma")!;
        var omar = Store.Find("omar")!;
        var key = new byte[CredentialKey.Bytes];
        var lifetime = TimeSpan.FromHours(12);
        var cache = new CredentialCache(Store.CredentialProofs, key, lifetime);
        cache.Remember(salma, "right-pass", At);
        cache.Remember(omar, "right-pass", At);
        CredentialCache Restarted() => new(Reopened().CredentialProofs, key, lifetime);

        var held = (Restarted().Holds(salma, "right-pass", At.AddHours(11)), Restarted().Holds(salma, "wrong-pass", At),
            Restarted().Holds(salma, "right-pass", At + lifetime));
        cache.Forget(salma.Id);
        Store.CredentialProofs.Prune(At + lifetime);

        Assert.Equal((true, false, false), held);
        Assert.False(Restarted().Holds(salma, "right-pass", At));
        Assert.Null(Store.CredentialProofs.Load(omar.Id, At));
    }
}

public sealed class SqliteAccountStoreTests : AccountStoreContract, IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Database _database;

    public SqliteAccountStoreTests()
    {
        _database = new Database(_folder["quiz.db"], Database.DefaultBusyTimeout);
        Store = new SqliteAccountStore(_database);
    }

    protected override IAccountStore Store { get; }
    protected override IAccountStore Reopened() => new SqliteAccountStore(new Database(_database.Path, Database.DefaultBusyTimeout));

    protected override double? CreditInTransaction(string user, double points, bool commit)
    {
        using var connection = _database.Open();
        using var tx = connection.BeginTransaction();
        double? total;
        using (var credit = SqliteAccountStore.Credit(tx))
            total = credit.Add(user, points)?.Score;
        if (commit)
            tx.Commit();
        else
            tx.Rollback();
        return total;
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }
}

[Collection(StoresCollection.Name)]
public sealed class PostgresAccountStoreTests : AccountStoreContract, IDisposable
{
    private readonly string _connectionString;
    private readonly PostgresDatabase _database;

    public PostgresAccountStoreTests(StoreServers servers)
    {
        _connectionString = servers.Postgres.NewDatabase("accounts");
        _database = new PostgresDatabase(_connectionString);
        Store = new PostgresAccountStore(_database);
    }

    protected override IAccountStore Store { get; }
    protected override IAccountStore Reopened() => new PostgresAccountStore(new PostgresDatabase(_connectionString));

    protected override double? CreditInTransaction(string user, double points, bool commit)
    {
        using var connection = _database.Open();
        using var tx = connection.BeginTransaction();
        var totals = PostgresAccountStore.Credit(connection, tx).Add([(user, points)]);
        if (commit)
            tx.Commit();
        else
            tx.Rollback();
        return totals.TryGetValue(user, out var total) ? total.Score : null;
    }

    public void Dispose() => _database.Dispose();
}

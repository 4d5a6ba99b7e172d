using Server.Accounts;
using Server.Tests.Support;
using Server.Hosting;

namespace Server.Tests.Accounts;

/// <summary>The verified-credential cache over a real SQLite file and key file: a proof holds only for the same
/// account, the same stored hash and the same password, within its lifetime, across a restart.</summary>
public sealed class CredentialCacheTests : IDisposable
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromHours(12);
    private static readonly DateTimeOffset At = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);
    private readonly TempFolder _folder = new();
    private readonly SqliteAccountStore _store;
    private readonly PasswordHasher _hasher = new(1000);
    private readonly Account _salma, _omar;

    public CredentialCacheTests()
    {
        _store = new SqliteAccountStore(new Database(_folder["quiz.db"], Database.DefaultBusyTimeout));
        _salma = Add("salma", "0551234567");
        _omar = Add("omar", "0557654321");
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    private Account Add(string user, string tell)
    {
        _store.Insert(new NewAccount(user, Role.Viewer, "", user, 1, tell, user + "@example.com", true, 0, ""), _hasher.Hash("right-pass"), At);
        return _store.Find(user)!;
    }

    private CredentialCache Open() => new(_store.CredentialProofs, CredentialKey.LoadOrCreate(_folder.Path), Lifetime);

    public static TheoryData<string, Func<Account, Account, PasswordHasher, Account>, string, TimeSpan, bool> Cases => new()
    {
        // what, the account as checked, password, time since verified, holds
        { "the same password", (salma, _, _) => salma, "right-pass", TimeSpan.Zero, true },
        { "just before it expires", (salma, _, _) => salma, "right-pass", Lifetime - TimeSpan.FromSeconds(1), true },
        { "another password", (salma, _, _) => salma, "right-pasS", TimeSpan.Zero, false },
        { "the password changed", (salma, _, h) => salma with { Password = h.Hash("new-pass") }, "new-pass", TimeSpan.Zero, false },
        { "the same password hashed anew", (salma, _, h) => salma with { Password = h.Hash("right-pass") }, "right-pass", TimeSpan.Zero, false },
        { "another account with the same stored hash", (salma, omar, _) => omar with { Password = salma.Password }, "right-pass", TimeSpan.Zero, false },
        { "expired", (salma, _, _) => salma, "right-pass", Lifetime, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_remembered_password_holds_only_for_its_account_hash_and_lifetime(string what,
        Func<Account, Account, PasswordHasher, Account> checkedAs, string password, TimeSpan later, bool holds)
    {
        var cache = Open();
        cache.Remember(_salma, "right-pass", At);

        Assert.True(holds == cache.Holds(checkedAs(_salma, _omar, _hasher), password, At + later), what);
        // The same answer from the file alone, as after a restart.
        Assert.True(holds == Open().Holds(checkedAs(_salma, _omar, _hasher), password, At + later), what + ", after a restart");
    }

    [Fact]
    public void A_proof_binds_the_account_id_the_stored_hash_and_the_key()
    {
        var key = CredentialKey.LoadOrCreate(_folder.Path);
        var proof = CredentialProof.Of(key, _salma.Id, _salma.Password, "right-pass");

        Assert.True(CredentialProof.Matches(proof, key, _salma.Id, _salma.Password, "right-pass"));
        Assert.False(CredentialProof.Matches(proof, key, _omar.Id, _salma.Password, "right-pass"));
        Assert.False(CredentialProof.Matches(proof, key, _salma.Id, _omar.Password, "right-pass"));
        Assert.False(CredentialProof.Matches(proof, new byte[32], _salma.Id, _salma.Password, "right-pass"));
    }

    [Fact]
    public void The_key_is_made_once_owner_only_and_a_damaged_one_is_replaced_which_forgets_every_proof()
    {
        var first = CredentialKey.LoadOrCreate(_folder.Path);
        var path = _folder[CredentialKey.FileName];
        Assert.Equal(first, CredentialKey.LoadOrCreate(_folder.Path));
        Assert.Equal(32, first.Length);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Open().Remember(_salma, "right-pass", At);

        File.WriteAllText(path, "not a key");

        var second = CredentialKey.LoadOrCreate(_folder.Path);
        Assert.NotEqual(first, second);
        Assert.Equal(second, CredentialKey.LoadOrCreate(_folder.Path));
        Assert.False(Open().Holds(_salma, "right-pass", At));
    }

    [Fact]
    public void Forgetting_drops_the_proof_from_memory_and_from_the_file()
    {
        var cache = Open();
        cache.Remember(_salma, "right-pass", At);
        cache.Remember(_omar, "right-pass", At);

        cache.Forget(_salma.Id);

        Assert.False(cache.Holds(_salma, "right-pass", At));
        Assert.False(Open().Holds(_salma, "right-pass", At));
        Assert.True(cache.Holds(_omar, "right-pass", At));
    }

    [Theory]
    [InlineData(8, 100, 152)] // the default work factor: 16 hashes a worker in 2 s, less the 8 running
    [InlineData(4, 250, 28)]
    [InlineData(2, 1500, 0)] // slower than the bound: only the running ones
    [InlineData(4, 0.2, 256)] // a test work factor: capped
    public void The_hash_queue_holds_what_the_workers_clear_in_two_seconds(int workers, double msPerHash, int queue) =>
        Assert.Equal(queue, HashQueueSize.For(workers, TimeSpan.FromMilliseconds(msPerHash)));
}

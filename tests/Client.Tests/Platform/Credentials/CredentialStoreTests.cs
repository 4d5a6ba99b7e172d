using System.Text;
using Client.Desktop.Platform;
using Client.Platform;

namespace Client.Tests.Platform;

public sealed class CredentialStoreTests
{
    /// <summary>
    /// Arabic letters test the text encoding on the way to disk and back, while the plain ASCII
    /// tail gives the search through the stored bytes something to look for.
    /// </summary>
    private const string Secret = "كلمة-سر-p@ss";
    private readonly List<string> _log = [];

    /// <summary>
    /// Every call gives a fresh store with nothing in memory, over the same data and key files.
    /// </summary>
    private EncryptedFileCredentialStore FileStore(TempFolder dir) => new(dir["data/credentials.bin"], dir["config/credentials.key"], _log.Add);

    [Fact]
    public void TheFallbackFileKeepsSecretsAcrossRestartsEncryptedAndPrivate()
    {
        using var dir = new TempFolder();
        FileStore(dir).Set("password", Secret);

        Assert.Equal(Secret, FileStore(dir).Get("password"));
        // The mode is compared as a whole: read and write for the owner, and no bit for group or
        // others.
        foreach (var file in new[] { dir["data/credentials.bin"], dir["config/credentials.key"] })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        var stored = File.ReadAllBytes(dir["data/credentials.bin"]);
        Assert.DoesNotContain("p@ss", Encoding.UTF8.GetString(stored));
        Assert.DoesNotContain("p@ss", Encoding.Latin1.GetString(stored));
        Assert.DoesNotContain("p@ss", Convert.ToBase64String(stored));
    }

    /// <summary>
    /// Deleting a name that was never set must pass quietly, and the other secret has to survive in
    /// the rewritten file.
    /// </summary>
    [Fact]
    public void DeleteRemovesOnlyThatSecret()
    {
        using var dir = new TempFolder();
        var store = FileStore(dir);
        store.Set("password", Secret);
        store.Set("other", "keep");
        store.Delete("password");
        store.Delete("never-set");

        var again = FileStore(dir);
        Assert.Null(again.Get("password"));
        Assert.Equal("keep", again.Get("other"));
    }

    [Theory]
    [InlineData("data/credentials.bin")]
    [InlineData("config/credentials.key")]
    public void ADamagedFileReadsAsNoSecretAndTheNextSetWritesAWorkingOne(string damaged)
    {
        using var dir = new TempFolder();
        FileStore(dir).Set("password", Secret);
        var bytes = File.ReadAllBytes(dir[damaged]);
        bytes[^1] ^= 0x5A;
        // The two files are damaged differently: the data file keeps its length but ends in a
        // changed byte, while the key file loses its last byte and so has the wrong length.
        File.WriteAllBytes(dir[damaged], damaged.EndsWith(".key") ? bytes[..^1] : bytes);

        var store = FileStore(dir);
        Assert.Null(store.Get("password"));
        Assert.Contains(_log, l => l.StartsWith("credentials:", StringComparison.Ordinal));

        store.Set("password", "new");
        Assert.Equal("new", FileStore(dir).Get("password"));
    }

    /// <summary>
    /// A plain file takes the place of the data folder, so the folder cannot be created and the
    /// write fails. The secret is then served from memory until the client closes.
    /// </summary>
    [Fact]
    public void AFailedWriteIsLoggedAndTheSecretStaysForThisRun()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir["data"], "a file where the folder should be");
        var store = FileStore(dir);

        store.Set("password", Secret);

        Assert.Equal(Secret, store.Get("password"));
        Assert.Contains(_log, l => l.StartsWith("credentials: cannot write", StringComparison.Ordinal));
        Assert.DoesNotContain(_log, l => l.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void WithNoSessionBusTheFileIsUsedWithAWarning()
    {
        using var dir = new TempFolder();
        var store = CredentialStores.Open(null, dir["data"], dir["config"], _log.Add);
        store.Set("password", Secret);

        Assert.IsType<EncryptedFileCredentialStore>(store);
        Assert.Contains(_log, l => l.Contains("WARNING", StringComparison.Ordinal));
        Assert.True(File.Exists(dir["data/credentials.bin"]));
    }

    /// <summary>
    /// The address is well formed but no socket exists at that path, so connecting fails and the
    /// file store is chosen.
    /// </summary>
    [Fact]
    public void ABusWithNoKeyringMeansTheFile()
    {
        using var dir = new TempFolder();
        var store = CredentialStores.Open("unix:path=" + dir["no-such-bus"], dir["data"], dir["config"], _log.Add);
        Assert.IsType<EncryptedFileCredentialStore>(store);
        Assert.Contains(_log, l => l.Contains("does not answer", StringComparison.Ordinal));
    }

    /// <summary>
    /// Set reaches the keyring, which throws, and the secret goes to the fallback instead. Get and
    /// Delete then skip the keyring, so it counts one call and only one warning is logged.
    /// </summary>
    [Fact]
    public void AKeyringThatFailsMidRunGivesWayToTheFallbackForGood()
    {
        var keyring = new BrokenStore();
        var fallback = new MemoryStore();
        var store = new FallbackCredentialStore(keyring, fallback, _log.Add);

        store.Set("password", Secret);
        Assert.Equal(Secret, store.Get("password"));
        store.Delete("password");

        Assert.Equal(1, keyring.Calls);
        Assert.Null(fallback.Get("password"));
        Assert.Single(_log, l => l.Contains("WARNING", StringComparison.Ordinal));
    }

    internal sealed class MemoryStore : ICredentialStore
    {
        private readonly Dictionary<string, string> _secrets = [];
        public string? Get(string name) => _secrets.GetValueOrDefault(name);
        public void Set(string name, string secret) => _secrets[name] = secret;
        public void Delete(string name) => _secrets.Remove(name);
    }

    internal sealed class BrokenStore : ICredentialStore
    {
        public int Calls { get; private set; }
        public string? Get(string name) => Fail<string?>();
        public void Set(string name, string secret) => Fail<object?>();
        public void Delete(string name) => Fail<object?>();

        /// <summary>
        /// Counts before throwing, so failed calls are seen by the test. The type parameter only
        /// lets each member use it as an expression body; no value is ever returned.
        /// </summary>
        private T Fail<T>()
        {
            Calls++;
            throw new InvalidOperationException("keyring gone");
        }
    }
}

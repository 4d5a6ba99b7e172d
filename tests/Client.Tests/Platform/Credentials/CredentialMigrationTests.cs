using Client.Desktop.Platform;
using Client.Platform;

namespace Client.Tests.Platform;

public sealed class CredentialMigrationTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the log starts empty every time.
    /// </summary>
    private readonly List<string> _log = [];

    [Fact]
    public void APlainPasswordIsMovedIntoTheStoreAndDeletedFromThePreferencesFile()
    {
        using var dir = new TempFolder();
        var prefs = new JsonFilePreferences(dir["prefs.json"], _log.Add);
        prefs.SetString("username", "42");
        prefs.SetString("password", "s3cret");
        var store = new EncryptedFileCredentialStore(dir["credentials.bin"], dir["key/credentials.key"], _log.Add);

        Assert.True(CredentialMigration.MovePlainPassword(prefs, store));

        Assert.Equal("s3cret", store.Get("password"));
        Assert.False(prefs.HasKey("password"));
        // Reads the raw file, since the entry must be gone from disk and not just from memory.
        Assert.DoesNotContain("s3cret", File.ReadAllText(dir["prefs.json"]));
        Assert.Equal("42", new JsonFilePreferences(dir["prefs.json"], _log.Add).GetString("username"));
        // A second run finds nothing to move and must not overwrite the stored password.
        Assert.False(CredentialMigration.MovePlainPassword(prefs, store));
        Assert.Equal("s3cret", store.Get("password"));
    }

    [Fact]
    public void WithNoPlainEntryNothingIsMovedAndTheStoredPasswordStays()
    {
        using var dir = new TempFolder();
        var prefs = new JsonFilePreferences(dir["prefs.json"], _log.Add);
        var store = new CredentialStoreTests.MemoryStore();
        store.Set("password", "kept");

        Assert.False(CredentialMigration.MovePlainPassword(prefs, store));
        Assert.Equal("kept", store.Get("password"));
        Assert.False(File.Exists(dir["prefs.json"]));
    }

    /// <summary>
    /// The store throws on Set. The move has to catch that, return false and keep the plain entry,
    /// or the password would be lost in both places.
    /// </summary>
    [Fact]
    public void AStoreThatFailsLeavesThePlainEntryForTheNextStartAndStartUpGoesOn()
    {
        using var dir = new TempFolder();
        var prefs = new JsonFilePreferences(dir["prefs.json"], _log.Add);
        prefs.SetString("password", "s3cret");

        Assert.False(CredentialMigration.MovePlainPassword(prefs, new CredentialStoreTests.BrokenStore(), _log.Add));
        Assert.Equal("s3cret", new JsonFilePreferences(dir["prefs.json"], _log.Add).GetString("password"));
        var line = Assert.Single(_log);
        Assert.DoesNotContain("s3cret", line);
    }
}

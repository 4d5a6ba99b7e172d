using Client.Desktop.Platform;

namespace Client.Tests.Platform;

/// <summary>The keyring store against a real keyring daemon on a private session bus.</summary>
public sealed class SecretServiceCredentialStoreTests
{
    private static readonly TimeSpan CallTime = TimeSpan.FromSeconds(10);
    /// <summary>
    /// secret-tool finds items by attribute pairs, here application=quiz-client and name=password,
    /// so a lookup succeeds only if the store attached these same attributes.
    /// </summary>
    private static readonly string[] Lookup = ["lookup", "application", "quiz-client", "name", "password"];
    private readonly List<string> _log = [];

    [Fact]
    public void SecretsGoToTheKeyringWhereItsOwnClientFindsThem()
    {
        using var session = new KeyringSession();
        using var store = SecretServiceCredentialStore.Connect(session.Address, CallTime);

        Assert.Null(store.Get("password"));
        // Arabic text shows that non-ASCII secrets survive the trip, and the second Set prepares
        // the replacement check below.
        store.Set("password", "أول");
        store.Set("password", "second كلمة");
        Assert.Equal("second كلمة", store.Get("password"));
        Assert.Equal("second كلمة", session.SecretTool(null, Lookup));
        // Replaced, not added beside the first.
        var found = session.SecretTool(null, "search", "--all", "application", "quiz-client", "name", "password");
        // The search prints one "secret = " line per item, so a second item under the same
        // attributes would give two.
        Assert.Single(found.Split('\n'), l => l.StartsWith("secret = ", StringComparison.Ordinal));

        store.Delete("password");
        Assert.Null(store.Get("password"));
        // A lookup without a match prints nothing, so the output is empty.
        Assert.Equal("", session.SecretTool(null, Lookup));
    }

    [Fact]
    public void ASecretStoredByAnotherClientWithTheSameAttributesIsRead()
    {
        using var session = new KeyringSession();
        session.SecretTool("from-outside", "store", "--label=quiz", "application", "quiz-client", "name", "password");
        using var store = SecretServiceCredentialStore.Connect(session.Address, CallTime);
        Assert.Equal("from-outside", store.Get("password"));
        // The application matches but the name does not, so the name must take part in the search.
        Assert.Null(store.Get("other"));
    }

    [Fact]
    public void WhenAKeyringAnswersItIsUsedAndNoFileIsWritten()
    {
        using var session = new KeyringSession();
        using var dir = new TempFolder();
        var store = CredentialStores.Open(session.Address, dir["data"], dir["config"], _log.Add);
        store.Set("password", "k");

        // The fallback wrapper is returned even while the keyring works, so its type alone does
        // not show where the secret is; the next two checks do.
        Assert.IsType<FallbackCredentialStore>(store);
        Assert.Equal("k", session.SecretTool(null, Lookup));
        Assert.False(File.Exists(dir["data/credentials.bin"]));
        Assert.DoesNotContain(_log, l => l.Contains("WARNING", StringComparison.Ordinal));
        (store as IDisposable)?.Dispose();
    }

    [Fact]
    public void ABusWithoutAKeyringMeansTheEncryptedFile()
    {
        // The bus answers but has no secret service, and with activation removed from its
        // configuration, connecting cannot start one.
        using var session = new KeyringSession(withKeyring: false);
        using var dir = new TempFolder();
        var store = CredentialStores.Open(session.Address, dir["data"], dir["config"], _log.Add);
        Assert.IsType<EncryptedFileCredentialStore>(store);
        Assert.Contains(_log, l => l.Contains("WARNING", StringComparison.Ordinal));
    }

    [Fact]
    public void AKeyringThatDiesMidRunGivesWayToTheFile()
    {
        using var session = new KeyringSession();
        using var dir = new TempFolder();
        var store = CredentialStores.Open(session.Address, dir["data"], dir["config"], _log.Add);
        store.Set("password", "before");
        // The store has already written to the keyring by now, so the failure comes in the middle
        // of use and not while opening.
        session.StopKeyring();

        store.Set("password", "after");
        // The dead keyring held only "before", so reading "after" shows that Get has moved to the
        // file as well.
        Assert.Equal("after", store.Get("password"));
        Assert.True(File.Exists(dir["data/credentials.bin"]));
        Assert.Contains(_log, l => l.Contains("WARNING: the keyring failed", StringComparison.Ordinal));
        (store as IDisposable)?.Dispose();
    }
}

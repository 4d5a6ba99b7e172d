using Client.Platform;

namespace Client.Desktop.Platform;

/// <summary>Chooses where the client's secrets live: the desktop keyring when one answers, otherwise the encrypted file.</summary>
public static class CredentialStores
{
    public const string SecretsFileName = "credentials.bin";
    public const string KeyFileName = "credentials.key";

    private static readonly TimeSpan KeyringCallTime = TimeSpan.FromSeconds(5);

    /// <param name="sessionBus">Address of the session bus, or null when there is none.</param>
    /// <param name="dataFolder">Folder of the fallback file's encrypted secrets.</param>
    /// <param name="configFolder">Folder of the fallback file's key, kept apart from the data.</param>
    public static ICredentialStore Open(string? sessionBus, string dataFolder, string configFolder, Action<string> log)
    {
        var file = new EncryptedFileCredentialStore(Path.Combine(dataFolder, SecretsFileName), Path.Combine(configFolder, KeyFileName), log);
        string why;
        if (string.IsNullOrEmpty(sessionBus))
            why = "there is no session bus";
        else
        {
            try
            {
                return new FallbackCredentialStore(SecretServiceCredentialStore.Connect(sessionBus, KeyringCallTime), file, log);
            }
            catch (Exception ex)
            {
                why = $"the keyring does not answer ({ex.GetBaseException().Message})";
            }
        }
        log($"credentials: WARNING: {why}; the password is kept in an encrypted file readable by this user only, not in a keyring");
        return file;
    }
}

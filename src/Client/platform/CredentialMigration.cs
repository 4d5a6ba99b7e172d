namespace Client.Platform;

/// <summary>Earlier versions kept the password in the plain preferences; this moves it into the credential store once.</summary>
public static class CredentialMigration
{
    public const string PasswordKey = "password";

    /// <summary>
    /// Moves a plain "password" preference into the credential store and deletes the plain entry. Returns true when
    /// something was moved. The plain entry is deleted only after the store accepted the secret, so a store that
    /// fails loses nothing: the failure is logged, start-up goes on, and the move is tried again at the next start.
    /// </summary>
    public static bool MovePlainPassword(IPreferences preferences, ICredentialStore store, Action<string>? log = null)
    {
        if (!preferences.HasKey(PasswordKey))
            return false;
        try
        {
            store.Set(PasswordKey, preferences.GetString(PasswordKey));
        }
        catch (Exception ex)
        {
            log?.Invoke($"credentials: the stored password could not be moved to the credential store ({ex.Message}); kept until the next start");
            return false;
        }
        preferences.DeleteKey(PasswordKey);
        preferences.Save();
        return true;
    }
}

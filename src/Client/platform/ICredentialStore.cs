namespace Client.Platform;

/// <summary>The platform's protected storage for secrets, by name (the client uses "password").</summary>
public interface ICredentialStore
{
    /// <summary>The secret stored under the name, or null when there is none.</summary>
    string? Get(string name);
    void Set(string name, string secret);
    void Delete(string name);
}

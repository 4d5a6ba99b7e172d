using Server.Hosting;

namespace Server.Accounts;

/// <summary>The server's credential key: 32 random bytes in the data folder, owner-only, made once and kept across
/// restarts, so the proofs in the database stay good after one. It never goes into a log line.</summary>
public static class CredentialKey
{
    public const string FileName = "credential-key";
    public const int Bytes = 32;

    public static byte[] LoadOrCreate(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path) && Read(path) is { } key)
        {
            if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != PrivateFile.OwnerOnly)
                File.SetUnixFileMode(path, PrivateFile.OwnerOnly);
            return key;
        }
        // Missing or damaged: a new key only costs every remembered credential one slow check again.
        key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(Bytes);
        PrivateFile.Write(path, Convert.ToBase64String(key));
        return key;
    }

    private static byte[]? Read(string path)
    {
        try
        {
            var key = Convert.FromBase64String(File.ReadAllText(path).Trim());
            return key.Length == Bytes ? key : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }
}

using System.Security.Cryptography;
using System.Text.Json;
using Client.Platform;

namespace Client.Desktop.Platform;

/// <summary>
/// The credential store of last resort, where no keyring answers: secrets in a file encrypted with AES-GCM under a
/// random key kept in a second file, in another folder, both readable by the user alone. A copy of the data folder
/// alone reveals nothing; anyone who can read both files as this user can, which is why the log says so.
/// </summary>
public sealed class EncryptedFileCredentialStore : ICredentialStore
{
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly string _secretsPath;
    private readonly string _keyPath;
    private readonly Action<string> _log;
    private readonly object _gate = new();
    private Dictionary<string, string>? _secrets;

    public EncryptedFileCredentialStore(string secretsPath, string keyPath, Action<string> log)
    {
        _secretsPath = Path.GetFullPath(secretsPath);
        _keyPath = Path.GetFullPath(keyPath);
        _log = log;
    }

    public string? Get(string name)
    {
        lock (_gate)
            return Secrets().GetValueOrDefault(name);
    }

    public void Set(string name, string secret)
    {
        lock (_gate)
        {
            var secrets = Secrets();
            secrets[name] = secret;
            Persist(secrets);
        }
    }

    public void Delete(string name)
    {
        lock (_gate)
        {
            var secrets = Secrets();
            if (secrets.Remove(name))
                Persist(secrets);
        }
    }

    private Dictionary<string, string> Secrets()
    {
        if (_secrets is not null)
            return _secrets;
        _secrets = [];
        if (!File.Exists(_secretsPath))
            return _secrets;
        try
        {
            var blob = File.ReadAllBytes(_secretsPath);
            var key = ReadKey() ?? throw new CryptographicException("the key file is missing or damaged");
            var plain = new byte[blob.Length - NonceSize - TagSize];
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain);
            _secrets = JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? [];
        }
        catch (Exception ex) when (ex is CryptographicException or JsonException or IOException or UnauthorizedAccessException or OverflowException)
        {
            // The user logs in again and the next Set writes a fresh file.
            _log($"credentials: {_secretsPath} cannot be read ({ex.Message}); starting with no stored secrets");
        }
        return _secrets;
    }

    /// <summary>Writes the secrets; on failure logs and keeps them in memory, so this run goes on and the next change retries.</summary>
    private void Persist(Dictionary<string, string> secrets)
    {
        try
        {
            Write(secrets);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log($"credentials: cannot write {_secretsPath}: {ex.Message}");
        }
    }

    private void Write(Dictionary<string, string> secrets)
    {
        var key = ReadKey() ?? CreateKey();
        var plain = JsonSerializer.SerializeToUtf8Bytes(secrets);
        var blob = new byte[NonceSize + TagSize + plain.Length];
        RandomNumberGenerator.Fill(blob.AsSpan(0, NonceSize));
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(blob.AsSpan(0, NonceSize), plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize));
        CryptographicOperations.ZeroMemory(plain);
        CreatePrivateFolder(_secretsPath);
        AtomicFile.Write(_secretsPath, blob, AtomicFile.OwnerOnly);
    }

    /// <summary>The key, or null when the key file is missing or damaged (a damaged key is replaced at the next write).</summary>
    private byte[]? ReadKey()
    {
        if (!File.Exists(_keyPath))
            return null;
        var key = File.ReadAllBytes(_keyPath);
        return key.Length == KeySize ? key : null;
    }

    private byte[] CreateKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        CreatePrivateFolder(_keyPath);
        AtomicFile.Write(_keyPath, key, AtomicFile.OwnerOnly);
        return key;
    }

    private static void CreatePrivateFolder(string filePath)
    {
        var folder = Path.GetDirectoryName(filePath)!;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else if (!Directory.Exists(folder))
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}

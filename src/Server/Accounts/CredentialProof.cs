using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Server.Accounts;

/// <summary>The keyed proof that a password passed the slow check: HMAC-SHA256 under the server's credential key
/// over the account id, a stamp of the stored password hash and the password. A new password (or the same one hashed
/// anew, with a new salt) changes the stamp, so no proof outlives the hash it was made against.</summary>
public static class CredentialProof
{
    public const int Bytes = 32;
    private static readonly byte[] Label = "verified credential v1\0"u8.ToArray();

    public static byte[] Of(byte[] key, long accountId, PasswordHash stored, string password)
    {
        var secret = Encoding.UTF8.GetBytes(password);
        // Fixed-length fields first and the password last: no two inputs share an encoding.
        var message = new byte[Label.Length + 8 + Bytes + secret.Length];
        Label.CopyTo(message, 0);
        BinaryPrimitives.WriteInt64BigEndian(message.AsSpan(Label.Length), accountId);
        Stamp(stored).CopyTo(message, Label.Length + 8);
        secret.CopyTo(message, Label.Length + 8 + Bytes);
        var proof = HMACSHA256.HashData(key, message);
        CryptographicOperations.ZeroMemory(secret);
        CryptographicOperations.ZeroMemory(message);
        return proof;
    }

    public static bool Matches(byte[] proof, byte[] key, long accountId, PasswordHash stored, string password) =>
        CryptographicOperations.FixedTimeEquals(proof, Of(key, accountId, stored, password));

    /// <summary>Which stored hash a proof was made against: the hash, its salt and its work factor.</summary>
    public static byte[] Stamp(PasswordHash stored)
    {
        var data = new byte[stored.Hash.Length + stored.Salt.Length + 4];
        stored.Hash.CopyTo(data, 0);
        stored.Salt.CopyTo(data, stored.Hash.Length);
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(stored.Hash.Length + stored.Salt.Length), stored.Iterations);
        return SHA256.HashData(data);
    }
}

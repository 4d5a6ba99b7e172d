using System.Security.Cryptography;
using System.Text;

namespace Server.Accounts;

/// <summary>Salted PBKDF2-SHA256. The iteration count is stored with each hash so it can be raised later without
/// invalidating existing accounts.</summary>
public sealed class PasswordHasher(int iterations = PasswordHasher.DefaultIterations)
{
    public const int DefaultIterations = 600_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public int Iterations { get; } = iterations;

    public PasswordHash Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(Derive(password, salt, Iterations), salt, Iterations);
    }

    public static bool Verify(string password, PasswordHash stored) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, stored.Salt, stored.Iterations), stored.Hash);

    /// <summary>Spends the same work as a real check, so an unknown user name answers no faster than a wrong password.</summary>
    public bool Waste(string password)
    {
        Derive(password, new byte[SaltBytes], Iterations);
        return false;
    }

    /// <summary>How long one hash at this work factor takes here, measured once (after a trivial one that loads the code).</summary>
    public TimeSpan MeasureOne()
    {
        var salt = new byte[SaltBytes];
        Derive("warm-up", salt, 1);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Derive("measure", salt, Iterations);
        return clock.Elapsed;
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}

public sealed record PasswordHash(byte[] Hash, byte[] Salt, int Iterations);

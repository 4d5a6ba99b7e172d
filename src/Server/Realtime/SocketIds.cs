using System.Security.Cryptography;

namespace Server.Realtime;

internal static class SocketIds
{
    /// <summary>A random 120-bit id in URL-safe base64: ids name sessions, so they must not be guessable.</summary>
    public static string New()
    {
        Span<byte> bytes = stackalloc byte[15];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_');
    }
}

using System.Security.Cryptography;

namespace Server.Pictures;

/// <summary>A kept picture: its bytes, the type it is served as, and its entity tag (from a hash of the bytes, so
/// the same picture has the same tag wherever and whenever it is served).</summary>
public sealed record StoredPicture(byte[] Content, string Type, string ETag)
{
    public static string TagOf(ReadOnlySpan<byte> content) =>
        "\"" + Convert.ToBase64String(SHA256.HashData(content)[..18]).Replace('+', '-').Replace('/', '_') + "\"";
}

/// <summary>Where the pictures are kept, under the names <see cref="PictureKeys"/> gives: the data folder, or the
/// server's PostgreSQL database when one is configured. Both check what they keep (<see cref="PictureKeys.TypeFor"/>),
/// and a write replaces the picture whole.</summary>
public interface IPictureStore
{
    StoredPicture? Read(string key);

    void Write(string key, byte[] content);

    void Delete(string key);
}

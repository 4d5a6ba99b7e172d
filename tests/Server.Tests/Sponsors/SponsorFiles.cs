/*
 * Fills a sponsor folder for the tests: Write puts down one medium, and List replaces the whole
 * list file that maps slot keys to file names. Both create the folder if needed, so they can be
 * called in either order.
 */
using System.Text.Json.Nodes;
using Server.Sponsors;

namespace Server.Tests.Sponsors;

/// <summary>Small media that pass for what their slots need, written into a sponsor folder, and the list naming them.</summary>
internal static class SponsorFiles
{
    /// <summary>
    /// In these arrays only the opening bytes mark the type; the zeros after them are padding,
    /// enough for a type check but not for decoding.
    /// </summary>
    public static readonly byte[] Mp4 = [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'m', (byte)'p', (byte)'4', (byte)'2', .. new byte[4000]];
    public static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. new byte[100]];
    public static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, .. new byte[100]];

    public static void Write(string folder, string name, byte[] content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name), content);
    }

    public static void List(string folder, params (string Key, string File)[] slots)
    {
        var list = new JsonObject();
        // Assigning through the indexer means a key given twice keeps its last file.
        foreach (var (key, file) in slots)
            list[key] = file;
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, SponsorMedia.ListFile), list.ToJsonString());
    }
}

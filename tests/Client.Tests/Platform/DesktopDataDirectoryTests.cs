using Client.Desktop.Platform;
using Client.Platform;

namespace Client.Tests.Platform;

public sealed class DesktopDataDirectoryTests
{
    /// <summary>
    /// Each row spoils one name and keeps the other valid: the folder in the first five rows, the
    /// file in the rest.
    /// </summary>
    public static TheoryData<string, string> BadNames => new()
    {
        { "..", "v0.mp4" },
        { ".", "v0.mp4" },
        { "ads/..", "v0.mp4" },
        { "/etc", "passwd" },
        { "ads\\x", "v0.mp4" },
        { "ads", ".." },
        { "ads", "../prefs.json" },
        { "ads", "sub/v0.mp4" },
        { "ads", "/etc/passwd" },
        { "ads", "" },
        { "ads", "a\0b" },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void NamesThatCouldLeaveTheRootAreRefusedByEveryOperation(string folder, string file)
    {
        using var dir = new TempFolder();
        var data = new DesktopDataDirectory(dir["root"]);
        data.CreateFolder("ads");
        File.WriteAllText(dir["prefs.json"], "outside");

        Assert.Throws<ArgumentException>(() => data.Write(folder, file, "x"u8));
        Assert.Throws<ArgumentException>(() => data.Delete(folder, file));
        Assert.Throws<ArgumentException>(() => data.PathOf(folder, file));
        // CreateFolder and ListFiles take no file name. A row with a bad file uses the valid
        // folder "ads", which they would accept, so they are tried only where the file is the
        // valid "v0.mp4".
        if (file == "v0.mp4")
        {
            Assert.Throws<ArgumentException>(() => data.CreateFolder(folder));
            Assert.Throws<ArgumentException>(() => data.ListFiles(folder));
        }
        Assert.Equal("outside", File.ReadAllText(dir["prefs.json"]));
        // A refused write must not leave even a temporary file behind.
        Assert.Empty(Directory.GetFileSystemEntries(dir["root/ads"]));
    }

    [Fact]
    public void WritesListsAndDeletesFilesUnderTheRoot()
    {
        using var dir = new TempFolder();
        var data = new DesktopDataDirectory(dir["root"]);
        Assert.False(data.FolderExists("ads"));
        // A missing folder lists as empty instead of throwing.
        Assert.Empty(data.ListFiles("ads"));

        data.CreateFolder("ads");
        data.Write("ads", "v1.mp4", new byte[1234]);
        data.Write("ads", "v0.mp4", new byte[10]);
        // Shorter than the 10 bytes before it, so the listed size of 7 shows that nothing of the
        // old content remains.
        data.Write("ads", "v0.mp4", new byte[7]);
        data.Write("", "top.txt", "hi"u8);
        File.WriteAllText(dir["root/ads/.tmp-v2.mp4-0123"], "left by a crash");

        // Sorted by name although v1 was written first, and without the .tmp- leftover.
        Assert.Equal([new DataFile("v0.mp4", 7), new DataFile("v1.mp4", 1234)], data.ListFiles("ads"));
        // An empty folder name means the root, whose subfolder "ads" is not listed as a file.
        Assert.Equal([new DataFile("top.txt", 2)], data.ListFiles(""));
        Assert.Equal(dir["root/ads/v1.mp4"], data.PathOf("ads", "v1.mp4"));

        data.Delete("ads", "v1.mp4");
        // Deleting a file that does not exist is not an error.
        data.Delete("ads", "never-there.mp4");
        Assert.Equal([new DataFile("v0.mp4", 7)], data.ListFiles("ads"));
    }
}

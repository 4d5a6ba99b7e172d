using System.Text;
using Client.Desktop.Platform;

namespace Client.Tests.Platform;

public sealed class JsonFilePreferencesTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the log starts empty each
    /// time.
    /// </summary>
    private readonly List<string> _log = [];

    [Fact]
    public void ValuesSurviveARestartAndUnwrittenKeysReadAsDefaults()
    {
        using var dir = new TempFolder();
        var path = dir["prefs.json"];
        var prefs = new JsonFilePreferences(path, _log.Add);
        prefs.SetString("username", "محمد");
        prefs.SetInt("SoundEffect", 1);
        prefs.SetInt("rc", -3);
        prefs.SetString("time", "");
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");

        // Save was not called, so each setter and DeleteKey must have written the file by itself.
        var again = new JsonFilePreferences(path, _log.Add);
        Assert.Equal("محمد", again.GetString("username"));
        Assert.Equal(1, again.GetInt("SoundEffect"));
        Assert.Equal(-3, again.GetInt("rc"));
        // A stored empty text is not the same as a missing key: both read as "", and only HasKey
        // tells them apart.
        Assert.True(again.HasKey("time"));
        Assert.Equal("", again.GetString("time"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal("", again.GetString("never"));
        Assert.Equal(0, again.GetInt("never"));
        // A text read as an integer, or the reverse, is not silently converted.
        Assert.Equal(0, again.GetInt("username"));
        Assert.Equal("", again.GetString("SoundEffect"));
        // Missing keys and values of the other type are ordinary reads and log nothing.
        Assert.Empty(_log);
    }

    [Fact]
    public void AWriteReplacesTheFileInsteadOfRewritingItInPlace()
    {
        using var dir = new TempFolder();
        var path = dir["prefs.json"];
        var prefs = new JsonFilePreferences(path, _log.Add);
        prefs.SetString("username", "old");
        var before = File.ReadAllBytes(path);

        // A reader that opened the file before the write keeps seeing the whole old content.
        using (var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            // On Linux an open handle stays with the old file when another is renamed over its
            // path. Rewriting in place would show the reader the new 10,000-character name.
            prefs.SetString("username", new string('n', 10_000));
            var seen = new MemoryStream();
            reader.CopyTo(seen);
            Assert.Equal(before, seen.ToArray());
        }
        // The temporary file of a replacing write must be gone afterwards.
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        Assert.Equal(new string('n', 10_000), new JsonFilePreferences(path, _log.Add).GetString("username"));
    }

    [Fact]
    public void TheFileIsReadableByTheUserAlone()
    {
        using var dir = new TempFolder();
        new JsonFilePreferences(dir["prefs.json"], _log.Add).SetInt("Music", 1);
        // Owner read and write only, mode 0600.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir["prefs.json"]));
    }

    /// <summary>
    /// In order: a cut-off object, two roots that are not objects, an empty file, bytes that are
    /// not UTF-8, a repeated key, arrays nested 5000 deep, and a valid object that is too large.
    /// The last adds 15 bytes of JSON around MaxFileBytes letters, so it is 15 bytes over the
    /// limit.
    /// </summary>
    public static TheoryData<byte[]> Corrupt => new(
        Encoding.UTF8.GetBytes("{\"username\":\"abc\""),
        Encoding.UTF8.GetBytes("[1,2,3]"),
        Encoding.UTF8.GetBytes("\"text\""),
        [],
        [0xFF, 0xFE, 0x00, 0x01, 0x80],
        Encoding.UTF8.GetBytes("{\"username\":\"a\",\"username\":\"b\"}"),
        Encoding.UTF8.GetBytes(new string('[', 5000) + new string(']', 5000)),
        Encoding.UTF8.GetBytes("{\"username\":\"" + new string('a', JsonFilePreferences.MaxFileBytes) + "\"}"));

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void ACorruptFileIsKeptAsideAndDefaultsAreUsed(byte[] content)
    {
        using var dir = new TempFolder();
        var path = dir["prefs.json"];
        File.WriteAllBytes(path, content);

        var prefs = new JsonFilePreferences(path, _log.Add);

        Assert.Equal("", prefs.GetString("username"));
        // The bad file is moved, not copied, which frees the path for the write at the end of the
        // test.
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The log must name the new path, so that the user's old data can be found.
        Assert.Contains(_log, l => l.Contains(aside, StringComparison.Ordinal));

        prefs.SetString("username", "fresh");
        Assert.Equal("fresh", new JsonFilePreferences(path, _log.Add).GetString("username"));
    }

    [Fact]
    public void AHugeFileIsMovedAsideWholeAndDefaultsAreUsed()
    {
        using var dir = new TempFolder();
        var path = dir["prefs.json"];
        using (var huge = File.Create(path))
        {
            huge.Write("{\"username\":\""u8);
            // Extends the file with zeros to 200 MiB, 209,715,200 bytes, without building that
            // content in memory.
            huge.SetLength(200L << 20);
        }

        var prefs = new JsonFilePreferences(path, _log.Add);

        Assert.Equal("", prefs.GetString("username"));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        // The full length shows that the file was moved whole and not cut to the limit.
        Assert.Equal(200L << 20, new FileInfo(aside).Length);
        Assert.Contains(_log, l => l.Contains("over 1048576 bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailedWriteKeepsTheValueAndSaveRetriesIt()
    {
        using var dir = new TempFolder();
        var folder = dir["sub"];
        // A plain file where the folder belongs makes the write fail even for root, whom
        // permissions would not stop.
        File.WriteAllText(folder, "a file where the folder should be");
        var prefs = new JsonFilePreferences(Path.Combine(folder, "prefs.json"), _log.Add);

        // The failed write does not throw: the value stays in memory and the failure goes to the
        // log.
        prefs.SetInt("vibration", 1);
        Assert.Equal(1, prefs.GetInt("vibration"));
        Assert.Contains(_log, l => l.StartsWith("preferences: cannot write", StringComparison.Ordinal));

        File.Delete(folder);
        // No value has changed since the failure, so Save must still know that there is something
        // to write, and must create the folder.
        prefs.Save();
        Assert.Equal(1, new JsonFilePreferences(Path.Combine(folder, "prefs.json"), _log.Add).GetInt("vibration"));
    }
}

using System.Net;
using Protocol;
using Server.Accounts;
using Server.Pictures;
using Server.Programme;
using Server.Seed;
using Server.Tests.Support;
using SkiaSharp;

namespace Server.Tests.Seed;

public sealed class DemoSeedTests : IDisposable
{
    private readonly AccountHarness _h = new();
    private readonly PictureFolder _pictures;

    public DemoSeedTests() => _pictures = new PictureFolder(_h.Folder["pictures"]);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Passes on the seed's own answer: true when it filled the folder, false when accounts were
    /// already there. A null password makes the seed invent one.
    /// </summary>
    private bool Seed(string? password) => DemoSeed.Run(_h.Service, _pictures, _h.Folder.Path, password, _h.Time.GetUtcNow(), _h.Log.Add);

    [Fact]
    public async Task Contestants_one_to_sixteen_and_the_viewers_log_in_with_the_configured_password()
    {
        Assert.True(Seed("configured"));
        for (var k = 1; k <= 16; k++)
            Assert.Equal(Role.Contestant, (await _h.Service.CheckAsync(k.ToString(), "configured", IPAddress.Loopback)).Account?.Role);
        var viewers = await Task.WhenAll(DemoSeed.ViewerUsers.Select(async u => (await _h.Service.CheckAsync(u, "configured", IPAddress.Loopback)).Account));
        Assert.All(viewers, v => Assert.Equal(Role.Viewer, v?.Role));
        // As many distinct scores as viewers means no two share one. The v! holds because the line
        // above has already failed on a missing account.
        Assert.Equal(viewers.Length, viewers.Select(v => v!.Score).Distinct().Count());
        // A password the operator configured must not reach the log, unlike an invented one, which
        // has to be shown.
        Assert.DoesNotContain(_h.Log, l => l.Contains("configured", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_password_setting_one_is_made_up_and_shown_once()
    {
        Assert.True(Seed(null));
        var line = Assert.Single(_h.Log, l => l.StartsWith("demo password", StringComparison.Ordinal));
        // Takes the text after the last ": ", where 2 is the length of that separator, so a line
        // ending in ": abc" gives "abc".
        var password = line[(line.LastIndexOf(": ", StringComparison.Ordinal) + 2)..];
        Assert.True(password.Length >= 12);
        Assert.True((await _h.Service.CheckAsync("1", password, IPAddress.Loopback)).Ok);
        Assert.Single(_h.Log, l => l.Contains(password, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_picture_the_boards_name_exists_and_decodes()
    {
        Seed("configured");
        var expected = new List<string>();
        foreach (var team in new[] { "a", "b", "c", "d" })
            expected.AddRange(Enumerable.Range(0, 5).Select(s => _pictures.PathOf(PictureKeys.Contestant(team, $"{s}.png")!)));
        expected.AddRange(Enumerable.Range(1, 6).Select(k => _pictures.PathOf(PictureKeys.Contestant("m", $"{k}.png")!)));
        expected.AddRange(Enumerable.Range(1, 8).Select(k => _pictures.PathOf(PictureKeys.Contestant("t", $"{k}.png")!)));
        foreach (var path in expected)
        {
            using var bitmap = SKBitmap.Decode(path);
            Assert.True(bitmap is { Width: > 0 }, path);
            Assert.Equal("image/png", PictureKeys.ImageType(File.ReadAllBytes(path)));
        }
        foreach (var user in DemoSeed.ViewerUsers)
        {
            var name = _h.Store.Find(user)!.PictureName;
            var bytes = File.ReadAllBytes(_pictures.PathOf(PictureKeys.Viewer(name)));
            Assert.Equal("image/jpeg", PictureKeys.ImageType(bytes));
            using var bitmap = SKBitmap.Decode(bytes);
            Assert.Equal((200, 200), (bitmap.Width, bitmap.Height));
        }
    }

    [Theory]
    [InlineData("L", 16)]
    [InlineData("T", 8)]
    [InlineData("M", 6)]
    public void Each_format_gets_a_programme_file_that_loads(string format, int contestants)
    {
        Seed("configured");
        var programme = ProgrammeFile.Load(ProgrammeFile.PathFor(_h.Folder.Path, format));
        Assert.Equal(format, programme.Format);
        // Compares whole sequences, so the numbers must run from 1 without gaps and in order.
        Assert.Equal(Enumerable.Range(1, contestants), programme.Contestants.Select(c => c.Number));
        Assert.All(programme.Contestants, c => Assert.False(string.IsNullOrEmpty(c.Name)));
        Assert.True(programme.Start > MinuteCount.Of(_h.Time.GetUtcNow()));
    }

    [Fact]
    public async Task A_second_seed_leaves_existing_data_alone()
    {
        Seed("configured");
        var accounts = _h.Store.Count();
        // The second run brings another password. That the first one still logs in below shows the
        // accounts were not rewritten.
        Assert.False(Seed("another"));
        Assert.Equal(accounts, _h.Store.Count());
        Assert.True((await _h.Service.CheckAsync("1", "configured", IPAddress.Loopback)).Ok);
    }
}

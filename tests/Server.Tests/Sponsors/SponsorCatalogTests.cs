using Protocol;
using Server.Sponsors;

namespace Server.Tests.Sponsors;

public sealed class SponsorCatalogTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly List<string> _log = [];

    private string Folder => _data[SponsorMedia.Folder];

    public void Dispose() => _data.Dispose();

    private SponsorCatalog Catalog(int least = 0) => new(Folder, null, least, _log.Add);

    [Fact]
    public void The_ad_version_rises_with_each_change_of_what_the_list_names_and_survives_a_restart()
    {
        var catalog = Catalog();
        Assert.Equal(0, catalog.Version);

        SponsorFiles.Write(Folder, "home.mp4", SponsorFiles.Mp4);
        SponsorFiles.List(Folder, (Members.Home, "home.mp4"));
        catalog.Reload(force: false);
        Assert.Equal(1, catalog.Version);
        catalog.Reload(force: false);
        Assert.Equal(1, catalog.Version);

        // The same list, its video replaced by a longer one.
        SponsorFiles.Write(Folder, "home.mp4", [.. SponsorFiles.Mp4, 1, 2, 3]);
        // The list still names home.mp4, so only the file can reveal the change: it grew from 4012
        // to 4015 bytes.
        catalog.Reload(force: false);
        Assert.Equal(2, catalog.Version);
        // Nothing has changed since the last reload; force alone raises the version from 2 to 3.
        catalog.Reload(force: true);
        Assert.Equal(3, catalog.Version);

        Assert.Equal(3, Catalog().Version);
        SponsorFiles.List(Folder, (Members.Vse, "home.mp4"));
        // The list changed while no reload ran, and the new instance notices it on construction,
        // going from 3 to 4.
        Assert.Equal(4, Catalog().Version);
        Assert.Equal(10, Catalog(least: 10).Version);
    }

    [Fact]
    public void A_list_that_cannot_be_read_keeps_the_ads_as_they_were()
    {
        SponsorFiles.Write(Folder, "home.mp4", SponsorFiles.Mp4);
        SponsorFiles.List(Folder, (Members.Home, "home.mp4"));
        var catalog = Catalog();
        File.WriteAllText(Path.Combine(Folder, SponsorMedia.ListFile), "{ \"Home\": ");

        // The broken JSON comes back as a returned fault, not an exception, and even force leaves
        // the version at 1.
        var fault = catalog.Reload(force: true);

        Assert.NotNull(fault);
        Assert.Equal(1, catalog.Version);
        Assert.Equal("home.mp4", catalog.List.Videos[0]!.Name);
        Assert.Single(_log, l => l.Contains("stay as they were", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds a slot key, the file it names, the bytes to write (null writes no file) and a
    /// piece of the expected complaint.
    /// </summary>
    public static TheoryData<string, string, byte[]?, string> Refused => new()
    {
        { Members.Home, "../quiz.db", null, "not a video" },
        { Members.Home, "home.jpg", SponsorFiles.Jpeg, "not a video" },
        { Members.Home, "fake.mp4", SponsorFiles.Png, "not an MP4" },
        { Members.Vss, "gone.mp4", null, "not in the sponsor folder" },
        { "Eq11", "clip.mp4", SponsorFiles.Mp4, "not a picture" },
        { "Eq12", "page.png", "<html>"u8.ToArray(), "not a JPEG or PNG" },
        { "Eq19", "p.png", SponsorFiles.Png, "names no sponsor slot" },
        { "Eq13", "-x.png", SponsorFiles.Png, "not a picture" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_slot_whose_medium_is_unsafe_missing_or_of_the_wrong_kind_stays_empty_and_says_why(string key, string file, byte[]? content, string why)
    {
        if (content is not null)
            SponsorFiles.Write(Folder, file, content);
        SponsorFiles.Write(Folder, "ok.png", SponsorFiles.Png);
        // A good picture in a second slot shows that one refused slot does not take the others
        // down with it.
        SponsorFiles.List(Folder, (key, file), ("Eq38", "ok.png"));

        var catalog = Catalog();

        Assert.DoesNotContain(catalog.List.All, m => m.Name == file);
        // Picture slots are indexed by row and column, eight to a row: Eq38 is (3 - 1) * 8 + (8 -
        // 1) = 23.
        Assert.Equal("ok.png", catalog.List.Pictures[23]!.Name);
        Assert.Contains(catalog.List.Problems, p => p.Contains(why, StringComparison.Ordinal));
        Assert.Contains(_log, l => l.Contains(why, StringComparison.Ordinal));
    }

    [Fact]
    public void A_medium_larger_than_a_client_takes_is_not_named()
    {
        var big = Path.Combine(Folder, "big.png");
        SponsorFiles.Write(Folder, "big.png", SponsorFiles.Png);
        // Stretching the file keeps its PNG opening bytes and puts it one byte over the limit, so
        // size is the only ground for refusal.
        using (var stream = File.OpenWrite(big))
            stream.SetLength(AdsManifest.MaxPictureBytes + 1);
        SponsorFiles.List(Folder, ("Eq11", "big.png"));

        Assert.Null(Catalog().List.Pictures[0]);
    }

    [Fact]
    public void The_manifest_names_each_slot_at_the_picture_server_and_shared_media_once_per_address()
    {
        SponsorFiles.Write(Folder, "a.mp4", SponsorFiles.Mp4);
        SponsorFiles.Write(Folder, "p.jpg", SponsorFiles.Jpeg);
        SponsorFiles.List(Folder, (Members.Home, "a.mp4"), (Members.Vse, "a.mp4"), ("Eq26", "p.jpg"), ("Eq31", "p.jpg"));

        var manifest = Catalog().Manifest(new Uri("https://pictures.example:2022/"));

        Assert.Equal(1, manifest.AdsV);
        // An unfilled slot is an empty string in the manifest, not null.
        Assert.Equal(("https://pictures.example:2022/SPONSORS/a.mp4", "", "https://pictures.example:2022/SPONSORS/a.mp4"), (manifest.Home, manifest.Vss, manifest.Vse));
        Assert.Equal("https://pictures.example:2022/SPONSORS/p.jpg", manifest.Eq[13]);
        Assert.Equal(manifest.Eq[13], manifest.Eq[16]);
        // Of the 24 picture slots two are filled, Eq26 at index 13 and Eq31 at index 16, which
        // leaves 22 empty.
        Assert.Equal(22, manifest.Eq.Count(e => e.Length == 0));
    }
}

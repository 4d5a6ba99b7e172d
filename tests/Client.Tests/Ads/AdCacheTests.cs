/*
 * Checks how ad videos and pictures travel from a manifest to the cache folder or to sprites in
 * memory. Each test lets a viewer's client take a version answer and a manifest through
 * NewManifest, then ends the resulting downloads with AnswerAd and looks at the slot flags, the
 * sprites and the cached files. The manifest has to come first, because AnswerAd ends requests
 * matched by their address. AnswerAd also runs frames until the checks off the frame thread are
 * over, which is why the assertions can follow it directly.
 */
using Client.Core;
using Client.Platform;
using Client.Tests.Account;
using Client.Tests.Harness;
using Protocol;

namespace Client.Tests.Ads;

public class AdCacheTests
{
    /// <summary>
    /// All three sit under the fixture's media prefix, because AdRequests recognises an ad download
    /// by that prefix alone.
    /// </summary>
    private const string A = AdsFixture.Media + "a.mp4", B = AdsFixture.Media + "b.mp4", P = AdsFixture.Media + "p.png";

    private static ClientHarness OnAnotherScreen()
    {
        // The viewer is away from the home screen, so a home video that arrives starts nothing.
        var client = AdsFixture.Viewer();
        client.Load(SceneNames.VsEnd);
        return client;
    }

    [Fact]
    public void Equal_home_and_duel_results_videos_are_one_download_written_to_both_slots()
    {
        var client = OnAnotherScreen();

        // Home, vss and vse are video slots 0, 1 and 2, so A is wanted by slots 0 and 2 and B by
        // slot 1. Three slots therefore make two requests.
        client.NewManifest(1, AdsFixture.Manifest(1, home: A, vss: B, vse: A));

        var requests = client.AdRequests().ToList();
        // The requests follow the first slot that wants each address, and each address goes out
        // with the ad query appended.
        Assert.Equal([A + Player.AdQuery, B + Player.AdQuery], requests.Select(r => r.Url));
        Assert.All(requests, r => Assert.Equal(Player.MaxAdVideoBytes, r.MaxBytes));
        var video = AdsFixture.Video("a");
        client.AnswerAd(A, HttpReply.Ok(video));

        // B is never answered, so slot 1 stays unmarked while the one answer for A marks both of
        // its slots.
        Assert.Equal([true, false, true], client.Player.CheckVideoAds);
        Assert.Equal(["v0.mp4", "v2.mp4"], client.Cache().Select(f => f.Name));
        Assert.Equal(video, client.DataDirectory.Read(Player.AdCacheFolder, "v2.mp4"));
        Assert.True(client.Player.checkfile("v0"));
        Assert.False(client.Player.checkfile("v1"));
    }

    [Fact]
    public void Picture_slots_that_share_an_address_share_one_download_and_one_picture()
    {
        var client = AdsFixture.Viewer();

        client.NewManifest(1, AdsFixture.Manifest(1, pictures: [(2, P), (5, P), (17, P)]));
        var request = Assert.Single(client.AdRequests());
        Assert.Equal(Player.MaxAdPictureBytes, request.MaxBytes);
        // The slots waiting for one download are kept as a dash-joined list. All three belong to
        // the first address, so they share entry 0.
        Assert.Equal("2-5-17", client.Player.StrindexAds[0]);
        client.AnswerAd(P, HttpReply.Ok(AdsFixture.Png(200, 30, 30)));

        var sprites = client.Player.SpritesAds;
        Assert.NotNull(sprites[2]);
        // Reference equality shows that the picture was decoded once and the same sprite handed to
        // each slot.
        Assert.Same(sprites[2], sprites[5]);
        Assert.Same(sprites[2], sprites[17]);
        Assert.Equal(3, sprites.Count(s => s is not null));
        Assert.Equal((8, 8), (sprites[2]!.Image!.Width, sprites[2]!.Image!.Height));
    }

    /// <summary>
    /// Asked for "v1", the check wants "v1.mp4" in any letter case with at least one byte. An empty
    /// file, a temporary with a ".part" ending and another slot's file do not count.
    /// </summary>
    [Theory]
    [InlineData("v1.mp4", 0, false)]
    [InlineData("v1.mp4", 3, true)]
    [InlineData("V1.MP4", 3, true)]
    [InlineData("v1.1.part", 3, false)]
    [InlineData("v2.mp4", 3, false)]
    public void A_video_is_on_disk_only_with_its_name_and_some_length(string file, int length, bool found)
    {
        var client = AdsFixture.Viewer();
        client.DataDirectory.Write(Player.AdCacheFolder, file, new byte[length]);

        Assert.Equal(found, client.Player.checkfile("v1"));
    }

    /// <summary>
    /// The first three replies fail in transport. The last two arrive as successful replies and
    /// have to be turned down for their content: no bytes at all, or bytes that do not play.
    /// </summary>
    public static TheoryData<string, HttpReply> FailedVideos => new()
    {
        { "not found", HttpReply.Failed("picture server answered 404 Not Found") },
        { "cut short", HttpReply.Failed("the body ended after 100 of 5000 bytes") },
        { "too large", HttpReply.Failed("larger than 209715200 bytes") },
        { "empty", HttpReply.Ok([]) },
        { "not a video", HttpReply.Ok("<html>oops</html>"u8.ToArray()) },
    };

    [Theory]
    [MemberData(nameof(FailedVideos))]
    public void A_video_download_that_fails_or_does_not_play_marks_nothing_and_leaves_nothing_behind(string what, HttpReply reply)
    {
        var client = OnAnotherScreen();
        client.NewManifest(1, AdsFixture.Manifest(1, home: A));
        // Counted after the manifest, so that lines logged while taking it in are not mistaken for
        // the report of the failed download.
        var before = client.LogLines.Count;

        client.AnswerAd(A, reply);

        // The case name is passed as the assertion's message, so a failing row can be told from
        // the others.
        Assert.False(client.Player.CheckVideoAds[0], what);
        Assert.Empty(client.Cache());
        Assert.Single(client.LogLines.Skip(before), l => l.Contains(A, StringComparison.Ordinal));
    }

    /// <summary>
    /// The last row begins with the first four bytes of the PNG signature and then breaks off, so
    /// looking at the opening bytes alone would not be enough to refuse it.
    /// </summary>
    public static TheoryData<string, HttpReply> FailedPictures => new()
    {
        { "not found", HttpReply.Failed("picture server answered 404 Not Found") },
        { "too large", HttpReply.Failed("larger than 10485760 bytes") },
        { "empty", HttpReply.Ok([]) },
        { "not a picture", HttpReply.Ok(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 }) },
    };

    [Theory]
    [MemberData(nameof(FailedPictures))]
    public void A_picture_download_that_fails_or_does_not_decode_leaves_its_slots_empty(string what, HttpReply reply)
    {
        var client = AdsFixture.Viewer();
        client.NewManifest(1, AdsFixture.Manifest(1, pictures: [(0, P), (9, P)]));
        var before = client.LogLines.Count;

        client.AnswerAd(P, reply);

        Assert.True(client.Player.SpritesAds.All(s => s is null), what);
        Assert.Single(client.LogLines.Skip(before), l => l.Contains(P, StringComparison.Ordinal) && l.Contains("refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/a.mp4")]
    [InlineData("javascript:alert(1)")]
    [InlineData("a.mp4")]
    public void An_address_that_is_not_http_or_https_is_never_requested(string address)
    {
        var client = OnAnotherScreen();

        // The same address is put in video slot 0 and picture slot 3, so both kinds of download
        // have to refuse it. That is where the two log lines expected below come from.
        client.NewManifest(1, AdsFixture.Manifest(1, home: address, pictures: (3, address)));

        // This looks through all requests instead of AdRequests, which would miss these addresses
        // because they lack the media prefix.
        Assert.DoesNotContain(client.Http.Requests, r => r.Url.StartsWith(address, StringComparison.Ordinal));
        Assert.Equal(2, client.LogLines.Count(l => l.Contains("not an http or https address", StringComparison.Ordinal)));
        Assert.Empty(client.Cache());
    }

    [Fact]
    public void Downloads_that_end_after_the_ad_version_changed_are_cancelled_and_what_they_bring_is_dropped()
    {
        var client = OnAnotherScreen();
        client.NewManifest(1, AdsFixture.Manifest(1, home: A, pictures: (4, P)));
        // The list is taken now, so that the cancellation check below looks at exactly the
        // requests of version 1.
        var first = client.AdRequests().ToList();

        // Only the version answer is sent here. The cancellation must come from the version change
        // itself, before any new manifest has arrived.
        client.Reply(ToClient.CUFA, AdsFixture.Cufa(2));
        Assert.All(first, r => Assert.True(r.Cancel.IsCancellationRequested));
        // They end anyway, with what they had.
        client.AnswerAd(A, HttpReply.Ok(AdsFixture.Video("old")));
        client.AnswerAd(P, HttpReply.Ok(AdsFixture.Png(1, 2, 3)));

        Assert.All(client.Player.CheckVideoAds, Assert.False);
        Assert.All(client.Player.SpritesAds, s => Assert.Null(s));
        Assert.Empty(client.Cache());

        // Version 2 uses address A again. Its new download must fill slot 0 even though an earlier
        // one for the same address was cancelled and its bytes dropped.
        client.Reply(ToClient.AdsV, AdsFixture.Manifest(2, home: A));
        var fresh = AdsFixture.Video("new");
        client.AnswerAd(A, HttpReply.Ok(fresh));
        Assert.True(client.Player.CheckVideoAds[0]);
        Assert.Equal(fresh, client.DataDirectory.Read(Player.AdCacheFolder, "v0.mp4"));
    }

    [Fact]
    public void A_video_lands_under_its_name_only_once_it_is_whole_and_checked()
    {
        var client = OnAnotherScreen();
        client.NewManifest(1, AdsFixture.Manifest(1, vss: A));
        var seen = new List<string>();
        // The fake player reports the path of each file it is asked to check, which shows where
        // the bytes lay at that moment.
        client.Video.Checked = path => seen.Add(path);

        client.AnswerAd(A, HttpReply.Ok(AdsFixture.Video()));

        // What was checked is the temporary, never the name the players open.
        var checkedFile = Assert.Single(seen);
        Assert.DoesNotContain("v1.mp4", checkedFile, StringComparison.Ordinal);
        Assert.Equal(["v1.mp4"], client.Cache().Select(f => f.Name));
    }
}

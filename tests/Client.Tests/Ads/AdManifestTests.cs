/*
 * Checks how the client keeps its ad version and manifest in step with the server. A CUFA answer
 * carries the version; when it differs from the stored one, the client empties its ad state and
 * cache and sends GetAdsV. The AdsV answer then fills the slots, stores the version and starts the
 * downloads. The tests feed these answers in by hand, in and out of order, and for users who get
 * no ads.
 */
using Client.Ads;
using Client.Core;
using Client.Platform;
using Client.Tests.Account;
using Client.Tests.Home;
using Protocol;

namespace Client.Tests.Ads;

public class AdManifestTests
{
    private const string A = AdsFixture.Media + "a.mp4", B = AdsFixture.Media + "b.mp4", P = AdsFixture.Media + "p.png";

    [Fact]
    public void A_new_ad_version_empties_the_cache_and_asks_once_per_answer_until_its_manifest_comes_which_is_stored_once()
    {
        var client = AdsFixture.Viewer();
        var player = client.Player;
        // The client is put into the state of a finished version 3 by hand: a marked video, a
        // picture and a file on disk. The stray file belongs to no slot and shows that the whole
        // folder is emptied.
        player.AdsVer = 3;
        player.UrlVideoAds[0] = A;
        player.CheckVideoAds[0] = true;
        player.SpritesAds[4] = Toolkit.Sprite.FromPath("pictures/match/msads.png");
        player.UrlimgAds[4] = P;
        client.DataDirectory.Write(Player.AdCacheFolder, "v0.mp4", AdsFixture.Video());
        client.DataDirectory.Write(Player.AdCacheFolder, "stray.bin", [1]);

        // The version equals the stored one, so nothing is asked for and both files stay.
        client.Reply(ToClient.CUFA, AdsFixture.Cufa(3));
        Assert.Empty(client.Channel.SentNamed(ToServer.GetAdsV));
        Assert.True(player.CheckVideoAds[0]);
        Assert.Equal(2, client.Cache().Count);

        client.Reply(ToClient.CUFA, AdsFixture.Cufa(4));
        Assert.Single(client.Channel.SentNamed(ToServer.GetAdsV));
        Assert.Null(client.Channel.SentNamed(ToServer.GetAdsV).Single().Payload);
        Assert.All(player.SpritesAds, Assert.Null);
        Assert.All(player.UrlimgAds, u => Assert.Equal("", u));
        Assert.All(player.UrlVideoAds, u => Assert.Equal("", u));
        Assert.All(player.CheckVideoAds, Assert.False);
        Assert.Empty(client.Cache());
        // The new version is stored only with its manifest. Until then 3 still differs from 4,
        // which is why the next answer makes the client ask again.
        Assert.Equal(3, player.AdsVer);

        // Until the manifest comes, each answer with the new version asks again.
        client.Reply(ToClient.CUFA, AdsFixture.Cufa(4));
        Assert.Equal(2, client.Channel.SentNamed(ToServer.GetAdsV).Count());

        client.Reply(ToClient.AdsV, AdsFixture.Manifest(4, home: A, pictures: (13, P)));
        Assert.Equal(4, player.AdsVer);
        Assert.Equal([A, "", ""], player.UrlVideoAds);
        Assert.Equal([A + Player.AdQuery, P + Player.AdQuery], client.AdRequests().Select(r => r.Url));

        // A second manifest for the stored version is ignored: B does not replace A, and no
        // further download starts.
        client.Reply(ToClient.AdsV, AdsFixture.Manifest(4, home: B));
        client.Reply(ToClient.CUFA, AdsFixture.Cufa(4));
        Assert.Equal([A, "", ""], player.UrlVideoAds);
        Assert.Equal(2, client.AdRequests().Count());
        Assert.Equal(2, client.Channel.SentNamed(ToServer.GetAdsV).Count());
    }

    [Fact]
    public void Each_manifest_key_fills_its_own_slot()
    {
        var client = AdsFixture.Viewer();
        // The short video names are not web addresses, yet they are still stored in their slots
        // and show which argument lands where.
        var manifest = AdsFixture.Manifest(1, "h", "s", "e");
        manifest["Eq26"] = AdsFixture.Media + "eq26.png";
        manifest["Eq31"] = AdsFixture.Media + "eq31.png";

        client.NewManifest(1, manifest);

        var player = client.Player;
        Assert.Equal(["h", "s", "e"], player.UrlVideoAds);
        // The address and slot lists run in slot order: Eq26 is slot 13 and comes first, Eq31 is
        // slot 16 and comes second.
        Assert.Equal([AdsFixture.Media + "eq26.png", AdsFixture.Media + "eq31.png"], player.StrlinkAds.Take(2));
        Assert.Equal(["13", "16"], player.StrindexAds.Take(2));
        // Each slot's address is handed to its download and emptied as that starts.
        Assert.All(player.UrlimgAds, u => Assert.Equal("", u));
    }

    public static TheoryData<string> NotForAds => new() { "logged out", "contestant" };

    [Theory]
    [MemberData(nameof(NotForAds))]
    public void A_logged_out_user_or_a_contestant_gets_no_ads(string who)
    {
        // The contestant is logged in as user "6"; the logged-out case is a started client without
        // any login.
        var client = who == "contestant" ? HomeFixture.LoggedIn("p", user: "6") : new Harness.ClientHarness().Start();
        client.AdvanceTo(4);
        client.DataDirectory.Write(Player.AdCacheFolder, "v0.mp4", AdsFixture.Video());

        // Both answers are sent without waiting for a request, so the manifest has to be refused
        // by itself and not merely left unasked for.
        client.Reply(ToClient.CUFA, AdsFixture.Cufa(7));
        client.Reply(ToClient.AdsV, AdsFixture.Manifest(7, home: A));

        Assert.Empty(client.Channel.SentNamed(ToServer.GetAdsV));
        Assert.Equal(0, client.Player.AdsVer);
        Assert.Empty(client.AdRequests());
        // The file written above survives, because a version change for such a user must not empty
        // the cache either.
        Assert.Single(client.Cache());
    }

    [Fact]
    public void An_ad_version_that_is_no_whole_number_changes_nothing_with_one_log_line()
    {
        var client = AdsFixture.Viewer();
        var cufa = AdsFixture.Cufa(0);
        // The answer is valid except for this member, so the log line can only come from reading
        // the version.
        cufa[Members.AdsV] = "4x";

        client.Reply(ToClient.CUFA, cufa);

        Assert.Empty(client.Channel.SentNamed(ToServer.GetAdsV));
        Assert.Single(client.LogLines, l => l.Contains(Members.AdsV, StringComparison.Ordinal));
    }
}

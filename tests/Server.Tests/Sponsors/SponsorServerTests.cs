using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Protocol;
using Server.Sponsors;
using Server.Tests.Realtime;
using Server.Tests.Support;

namespace Server.Tests.Sponsors;

/// <summary>The sponsor ads over the real listeners: the poll's answer, the manifest, the media on the picture server
/// and the operator's reload.</summary>
public sealed class SponsorServerTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private string Folder => server.Folder[SponsorMedia.Folder];

    private Uri SocketUri => new($"ws://{server.Host.RealtimeAddress.Address}:{server.Host.RealtimeAddress.Port}/socket.io/?EIO=4&transport=websocket");

    private static async Task<JsonArray> AskAsync(RawPeer peer, string eventName)
    {
        await peer.SendAsync($"42[\"{eventName}\"]");
        var packet = await peer.ReceiveSkippingPingsAsync();
        Assert.StartsWith("42", packet);
        return JsonNode.Parse(packet![2..])!.AsArray();
    }

    private async Task<int> ReloadAsync()
    {
        using var http = server.OperatorClient();
        using var body = new StringContent("{}", Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(SponsorEndpoints.ReloadPath.TrimStart('/'), body);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!["version"]!.GetValue<int>();
    }

    private void Media()
    {
        SponsorFiles.Write(Folder, "home.mp4", [.. SponsorFiles.Mp4, .. Enumerable.Range(0, 5000).Select(i => (byte)i)]);
        SponsorFiles.Write(Folder, "p1.png", SponsorFiles.Png);
        SponsorFiles.List(Folder, (Members.Home, "home.mp4"), ("Eq11", "p1.png"));
    }

    [Fact]
    public async Task The_poll_answers_the_version_rule_and_the_ad_version_and_the_manifest_names_media_the_picture_server_serves()
    {
        Media();
        var version = await ReloadAsync();
        var (peer, _) = await RawPeer.JoinServerAsync(SocketUri);
        using var _ = peer;

        var cufa = await AskAsync(peer, ToServer.S_CUFA);
        Assert.Equal(ToClient.CUFA, cufa[0]!.GetValue<string>());
        var check = UpdateCheck.Read(cufa[1]!.AsObject()).Value!;
        Assert.Equal((version, "true", ""), (check.AdsV, check.VU, check.VUAd));

        var reply = await AskAsync(peer, ToServer.GetAdsV);
        Assert.Equal(ToClient.AdsV, reply[0]!.GetValue<string>());
        var manifest = AdsManifest.Read(reply[1]!.AsObject()).Value!;
        Assert.Equal(version, manifest.AdsV);
        Assert.Equal(server.PicturesBase + "SPONSORS/home.mp4", manifest.Home);

        using var http = server.PinnedClient();
        using var video = await http.GetAsync(manifest.Home + "?p=150");
        Assert.Equal(HttpStatusCode.OK, video.StatusCode);
        Assert.Equal("video/mp4", video.Content.Headers.ContentType!.MediaType);
        Assert.Equal(["bytes"], video.Headers.AcceptRanges);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Folder, "home.mp4")), await video.Content.ReadAsByteArrayAsync());
        using var picture = await http.GetAsync(manifest.Eq[0] + "?p=150");
        Assert.Equal("image/png", picture.Content.Headers.ContentType!.MediaType);
        Assert.Equal(["nosniff"], picture.Headers.GetValues("X-Content-Type-Options"));
    }

    [Fact]
    public async Task A_video_answers_a_range_request_with_that_range()
    {
        Media();
        await ReloadAsync();
        using var http = server.PinnedClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, "SPONSORS/home.mp4?p=150");
        request.Headers.Range = new RangeHeaderValue(100, 199);

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        var whole = File.ReadAllBytes(Path.Combine(Folder, "home.mp4"));
        Assert.Equal(whole[100..200], await response.Content.ReadAsByteArrayAsync());
        Assert.Equal($"bytes 100-199/{whole.Length}", response.Content.Headers.ContentRange!.ToString());
    }

    [Theory]
    [InlineData("SPONSORS/.version")]
    [InlineData("SPONSORS/sponsors.json")]
    [InlineData("SPONSORS/unlisted.mp4")]
    [InlineData("SPONSORS/..%2Fquiz.db")]
    [InlineData("SPONSORS/%2E%2E%2Fpictures-key.pem")]
    [InlineData("SPONSORS/")]
    public async Task Nothing_but_the_listed_media_is_served(string path)
    {
        Media();
        SponsorFiles.Write(Folder, "unlisted.mp4", SponsorFiles.Mp4);
        await ReloadAsync();
        using var http = server.PinnedClient();

        using var response = await http.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Changing_the_list_raises_the_ad_version_by_itself_and_the_reload_wants_the_operator_token()
    {
        Media();
        var before = await ReloadAsync();

        SponsorFiles.List(Folder, (Members.Vss, "home.mp4"));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (server.Host.Sponsors.Catalog.Version == before && DateTime.UtcNow < deadline)
            await Task.Delay(50);

        Assert.Equal(before + 1, server.Host.Sponsors.Catalog.Version);
        Assert.Equal("home.mp4", server.Host.Sponsors.Catalog.List.Videos[1]!.Name);
        using var anonymous = new HttpClient { BaseAddress = new Uri(server.Host.AdminAddress + "/") };
        using var body = new StringContent("{}", Encoding.UTF8, "application/json");
        using var refused = await anonymous.PostAsync(SponsorEndpoints.ReloadPath.TrimStart('/'), body);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Equal(before + 1, server.Host.Sponsors.Catalog.Version);
    }
}

using System.Text.Json.Nodes;
using Client.Ads;
using Client.Core;
using Client.Platform;
using Client.Tests.Account;
using Client.Tests.Harness;
using Client.Tests.Home;
using Protocol;
using Toolkit;

namespace Client.Tests.Ads;

/// <summary>A logged-in viewer's client with the server's answers about versions and sponsors.</summary>
internal static class AdsFixture
{
    public const string Media = "https://127.0.0.1:2022/SPONSORS/";
    public const string StorePage = "https://store.example/quiz";

    /// <summary>A viewer on the home screen, past the connection monitor's first probe.</summary>
    public static ClientHarness Viewer(Action<ClientHarness>? arrange = null)
    {
        var client = HomeFixture.LoggedIn(arrange: arrange);
        client.AdvanceTo(4);
        return client;
    }

    public static JsonObject Cufa(int adsVersion, string rule = "true", string store = StorePage) =>
        new UpdateCheck(adsVersion, rule, store).ToJson();

    /// <param name="pictures">Picture slot and address; the other slots have none.</param>
    public static JsonObject Manifest(int version, string home = "", string vss = "", string vse = "", params (int Slot, string Address)[] pictures)
    {
        var eq = Enumerable.Repeat("", AdSlots.Pictures).ToArray();
        foreach (var (slot, address) in pictures)
            eq[slot] = address;
        return new AdsManifest(version, home, vss, vse, eq, 1, 0).ToJson();
    }

    /// <summary>The manifest of <paramref name="version"/> after its "CUFA": the cache emptied, the manifest asked for and stored.</summary>
    public static void NewManifest(this ClientHarness client, int version, JsonObject manifest)
    {
        client.Reply(ToClient.CUFA, Cufa(version));
        client.Reply(ToClient.AdsV, manifest);
    }

    public static bool IsAd(string url) => url.StartsWith(Media, StringComparison.Ordinal);

    public static IEnumerable<PictureRequest> AdRequests(this ClientHarness client) => client.Http.Requests.Where(r => IsAd(r.Url));

    /// <summary>Ends the download of a manifest address.</summary>
    public static void AnswerAd(this ClientHarness client, string address, HttpReply reply)
    {
        client.Http.AnswerWhere(u => u == address + Player.AdQuery, reply);
        client.Settle();
    }

    /// <summary>Frame by frame until the downloads' checks off the frame thread are over, in as few frames as they take.</summary>
    public static void Settle(this ClientHarness client)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        client.Advance(1.0 / ClientHarness.Fps);
        while (client.Player.AdChecksUnderWay > 0 && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(1);
            client.Advance(1.0 / ClientHarness.Fps);
        }
        client.Advance(1.0 / ClientHarness.Fps);
    }

    public static byte[] Video(string tag = "") => [.. FakeVideo.Playable, .. System.Text.Encoding.UTF8.GetBytes(tag)];

    public static byte[] Png(byte r, byte g, byte b)
    {
        var pixels = new byte[8 * 8 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        return new Client.Desktop.Platform.Pictures.SkiaImageService().EncodePng(new RgbaImage(8, 8, pixels));
    }

    public static IReadOnlyList<DataFile> Cache(this ClientHarness client) => client.DataDirectory.ListFiles(Player.AdCacheFolder);
}

using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using EndToEnd.Tests.Harness;
using SkiaSharp;

namespace EndToEnd.Tests;

/// <summary>The home screen in the window against the real server with its demo programme scheduled.</summary>
public sealed class HomeEndToEndTests
{
    private const string Viewer = "sara";
    /// <summary>
    /// Ends at the open bracket on purpose: callers append the number and the rest, so Places +
    /// "1)/score" is the score at place 1.
    /// </summary>
    private const string Places = "Canvas/Menu/withe middle/Panel/Scroll View/Viewport/Content/user (";
    /// <summary>
    /// Largest unit first. TileFigures keeps this order, and both Seconds and the index checks in
    /// the test depend on it.
    /// </summary>
    private static readonly string[] Tiles = ["day", "hour", "minute", "second"];

    [Fact]
    public async Task A_viewer_sees_the_countdown_run_and_ten_places_with_pictures_then_saves_a_screenshot()
    {
        using var display = new Display();
        using var server = AccountServer.Start("--demo-programme");
        // The seed brings five viewers; five more with their own pictures fill the ten places.
        var bestPicture = await RegisterViewersAsync(server, 5);
        using var client = ClientProcess.Start(display, server.ClientArguments);
        var window = new Window(client, server);

        window.LogIn(Viewer, server.DemoPassword);

        // The demo starts three minutes after the server: the tiles show it and the seconds run.
        window.Until(() => window.State("Canvas/Menu/Time  Start") == "play start time", "the countdown comes up");
        var first = TileFigures(window);
        Thread.Sleep(2100);
        var later = TileFigures(window);
        Assert.Equal([0, 0], first[..2]);
        Assert.InRange(first[2], 0, 3);
        Assert.NotEqual(first, later);
        Assert.True(Seconds(later) < Seconds(first), $"the countdown did not run down: {string.Join(" ", first)} then {string.Join(" ", later)}");

        // Ten places, best first, each with its downloaded picture; the viewer's own card with his rank.
        window.Until(() => Enumerable.Range(1, 10).All(i => window.Read($"{Places}{i})/pic/Image").GetProperty("sprite").GetString() == "image 200x200"),
            "every place shows its picture");
        Assert.Equal(["sara", "omar", "layla", "yousef", "huda"], Enumerable.Range(1, 5).Select(i => window.Read($"{Places}{i})/name").GetProperty("text").GetString()));
        Assert.Equal("1250.00", window.Read(Places + "1)/score").GetProperty("text").GetString());
        window.Until(() => window.Read("Canvas/Menu/withe middle/info/desc/rank").GetProperty("text").GetString() == "1", "the card shows the viewer's rank");
        using (var home = window.Shot("e2e-home.png"))
            Assert.True(Close(Window.DrawnAt(home, 421, 502), bestPicture), "place 1 does not show the best viewer's picture");

        // The card's screenshot button saves the window as drawn, and the message says where it went.
        window.Press("Canvas/Menu/info/actions/share");
        window.Until(() => SavedPath(client) is not null, "the screenshot is saved");
        var saved = SavedPath(client)!;
        Assert.Matches(@"/screenshots/\d{4}-\d{2}-\d{2}-\d{6}\.png$", saved);
        var png = File.ReadAllBytes(saved);
        Assert.Equal((540, 960, 2), (BigEndian(png, 16), BigEndian(png, 20), (int)png[25]));
        using (var picture = SKBitmap.Decode(png))
            Assert.True(Pixels.DistinctColours(picture) > 100, "the saved screenshot is nearly blank");
        window.Until(() => window.State("Canvas/share toast") is not null, "the message about the screenshot shows");
        if (Environment.GetEnvironmentVariable("QUIZ_SHOTS") is { Length: > 0 } shots)
            File.Copy(saved, Path.Combine(shots, "e2e-home-saved-screenshot.png"), overwrite: true);
        Assert.Equal(Path.GetDirectoryName(saved), window.Read("Canvas/share toast/card/detail").GetProperty("text").GetString());
        Assert.Equal("ونُسخت الصورة إلى الحافظة", window.Read("Canvas/share toast/card/copied").GetProperty("text").GetString());
        Thread.Sleep(400);
        window.Shot("e2e-home-screenshot-message.png").Dispose();
    }

    /// <summary>
    /// Each tile's name appears three times in its path, as in day/day/day. int.Parse throws on
    /// text that is not a number, so call this only once the countdown is up.
    /// </summary>
    private static int[] TileFigures(Window window) =>
        [.. Tiles.Select(t => int.Parse(window.Read($"Canvas/Menu/Time  Start/{t}/{t}/{t}").GetProperty("text").GetString()!))];

    /// <summary>
    /// Expects day, hour, minute, second: [0, 1, 2, 5] gives ((0 × 24 + 1) × 60 + 2) × 60 + 5 =
    /// 3725.
    /// </summary>
    private static int Seconds(int[] tiles) => ((tiles[0] * 24 + tiles[1]) * 60 + tiles[2]) * 60 + tiles[3];

    /// <summary>
    /// Returns the rest of the first matching log line, or null while there is none, which is what
    /// the test polls on. A second screenshot would not change the answer.
    /// </summary>
    private static string? SavedPath(ClientProcess client) =>
        client.Output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("screenshot saved to ", StringComparison.Ordinal))?["screenshot saved to ".Length..];

    /// <summary>
    /// Bytes 00 00 02 1C give 2 × 256 + 28 = 540.
    /// </summary>
    private static int BigEndian(byte[] bytes, int at) => bytes[at] << 24 | bytes[at + 1] << 16 | bytes[at + 2] << 8 | bytes[at + 3];

    /// <summary>
    /// Adds up the differences of the three channels and ignores alpha. Differences of 20, 20 and
    /// 19 pass with 59; three of 20 make 60 and fail.
    /// </summary>
    private static bool Close(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 60;

    /// <summary>
    /// Registers viewers as the client does: the form over the real socket, then the picture under the telephone number.
    /// Returns the colour in a corner of the best viewer's picture, as the picture server serves it.
    /// </summary>
    private static async Task<SKColor> RegisterViewersAsync(AccountServer server, int count)
    {
        await using var socket = TestSupport.NodeProcess.Start("tests/Server.Tests/EndToEnd/peers/driver.mjs", server.RealtimeUrl);
        await socket.NextLineAsync(l => l.Contains("\"connect\"", StringComparison.Ordinal), "the connection");
        using var pictures = TestSupport.PinnedHttp.Client(server.CertificateFile, server.PicturesUrl);
        for (var k = 1; k <= count; k++)
        {
            // Two digits keep the numbers equally long, so k = 3 gives 0577000003. The same number
            // is the upload's file name below, which ties the picture to the account.
            var tell = "05770000" + k.ToString("D2");
            var form = new JsonObject
            {
                ["user"] = $"viewer_e2e_{k}",
                ["pass"] = "pass-" + k,
                ["real"] = "مشاهد " + k,
                ["country"] = (k * 9).ToString(),
                ["tell"] = tell,
                ["email"] = $"e2e{k}@example.com",
                ["privacy"] = "true",
            };
            socket.WriteLine(new JsonObject { ["emit"] = "S_RF", ["payload"] = form }.ToJsonString());
            // Waiting for each reply keeps the answers matched to their forms and holds the upload
            // back until the account is accepted.
            var reply = await socket.NextLineAsync(l => l.Contains("\"CRegF\"", StringComparison.Ordinal), "CRegF");
            Assert.Equal("true", JsonNode.Parse(reply)!["payload"]!["state"]!.GetValue<string>());
            using var bitmap = new SKBitmap(200, 200);
            // Gives each viewer a colour of their own: (40, 120, 210) for k = 1, (200, 120, 50)
            // for k = 5. Both computed channels fit in a byte up to k = 6.
            bitmap.Erase(new SKColor((byte)(40 * k), 120, (byte)(250 - 40 * k)));
            using var jpeg = bitmap.Encode(SKEncodedImageFormat.Jpeg, 80);
            var part = new ByteArrayContent(jpeg.ToArray());
            part.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            using var upload = await pictures.PostAsync("saveproflsers", new MultipartFormDataContent { { part, "filee", tell } });
            Assert.Equal(HttpStatusCode.OK, upload.StatusCode);
        }
        socket.WriteLine(new JsonObject { ["emit"] = "S_GTop10" }.ToJsonString());
        var top = JsonNode.Parse(await socket.NextLineAsync(l => l.Contains("\"CTop10\"", StringComparison.Ordinal), "CTop10"))!["payload"]!;
        // The picture is fetched back from the server, so the returned colour already includes any
        // change made by JPEG encoding.
        using var best = SKBitmap.Decode(await pictures.GetByteArrayAsync($"PROFILEUSERS/{top["picname1"]!.GetValue<string>()}.jpg"));
        return best.GetPixel(5, 5);
    }
}

using System.Text.Json.Nodes;
using Client.Account;
using Client.Core;
using Client.Platform;
using Client.Tests.Account;
using Client.Tests.Harness;
using Client.Tests.Platform;
using SkiaSharp;
using Toolkit;

namespace Client.Tests.Home.Boards;

/// <summary>A viewer on the home screen of a programme of each format, with the contestants' pictures in, and the boards' tabs.</summary>
internal static class BoardFixture
{
    public const string HomeTab = "Canvas/Menu/withe up/the16";
    public const string RaceTabFromHome = "Canvas/Menu/withe up/race";
    public const string The16Bar = "Canvas/the16/withe up";
    public const string RaceBar = "Canvas/race/withe up";

    public static readonly string[] Names =
        ["أحمد", "محمد", "علي", "حسن", "يوسف", "خالد", "عمر", "سامي", "ريم", "نور", "مريم", "ليلى", "هدى", "سلمى", "دانة", "جود"];

    /// <summary>Picture k of a download, a colour of its own, so a test can tell which picture is shown where.</summary>
    public static readonly SKColor[] PictureColors =
    [
        new(229, 57, 53), new(30, 136, 229), new(67, 160, 71), new(251, 140, 0), new(142, 36, 170), new(0, 172, 193),
        new(109, 76, 65), new(216, 27, 96),
    ];

    /// <summary>A login reply of the format with the boards' records; <paramref name="change"/> sets or adds members.</summary>
    public static JsonObject Reply(string format, params (string Member, JsonNode? Value)[] change)
    {
        var reply = new JsonObject
        {
            ["state"] = "v",
            ["privacy"] = "true",
            ["t"] = format,
            ["score"] = "12.5",
            ["country"] = 13,
            ["nm"] = "1",
            ["picname"] = "0770123",
        };
        for (var k = 1; k <= 16; k++)
            reply["fn" + k] = Names[k - 1];
        // Team countries for the team format; the contestants' own for the others.
        for (var k = 1; k <= 8; k++)
        {
            reply["cf" + k] = k switch { 1 => 13, 2 => 60, 3 => 20, 4 => 11, _ => 40 + k };
            reply["sp" + k] = (100 - 10 * k).ToString();
            reply["mr" + k] = k;
        }
        reply["nmt"] = 0;
        for (var k = 1; k <= 6; k++)
        {
            reply["mt" + k] = "0";
            reply["mq" + k] = "00000";
        }
        for (var j = 1; j <= 3; j++)
        {
            reply["SP1N" + j] = 0;
            reply["SP2N" + j] = 0;
            reply["WIN" + j] = 0;
        }
        foreach (var (member, value) in change)
            reply[member] = value;
        return reply;
    }

    /// <summary>Logged in with <paramref name="reply"/> (a viewer's, unless it says otherwise), past the home opening, every contestant picture answered.</summary>
    public static ClientHarness OnHome(JsonObject reply, string user = HomeFixture.ViewerName)
    {
        var client = LoginFixture.OnLogin();
        client.Type(LoginScreen.LoginUsername, user);
        client.Type(LoginScreen.LoginPassword, HomeFixture.Password);
        client.Reply("CLoginF", reply);
        AnswerPictures(client);
        client.Advance(2);
        return client;
    }

    public static ClientHarness OnHome(string format, params (string Member, JsonNode? Value)[] change) => OnHome(Reply(format, change));

    /// <summary>
    /// Answers every picture asked for, oldest first: a contestant's or team's picture is a disc of its own colour
    /// (<see cref="ColorOf"/>), the viewer's own is not found.
    /// </summary>
    public static void AnswerPictures(ClientHarness client)
    {
        for (var i = 0; i < 40 && client.Http.Pending > 0; i++)
        {
            var url = client.Http.Requests[client.Http.Requests.Count - client.Http.Pending].Url;
            client.Http.Answer(FakePictureHttp.IsViewerPicture(url)
                ? HttpReply.Failed("not found")
                : HttpReply.Ok(client.Images.EncodePng(Disc(ColorOf(url)))));
            client.Advance(1.0 / ClientHarness.Fps);
        }
    }

    /// <summary>The colour of the picture at an address ".../PROFILE/FOLDER/K.png": member k of team a to d, or contestant k.</summary>
    public static SKColor ColorOf(string url)
    {
        var parts = new Uri(url).AbsolutePath.Split('/');
        var folder = parts[^2];
        var k = int.Parse(Path.GetFileNameWithoutExtension(parts[^1]));
        var team = "abcd".IndexOf(folder[0]);
        var index = folder.Length == 1 && team >= 0 ? (k == 0 ? team : 4 + team * 4 + k) : k - 1;
        return PictureColors[index % PictureColors.Length];
    }

    private static RgbaImage Disc(SKColor color)
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var inside = (x - 31.5) * (x - 31.5) + (y - 31.5) * (y - 31.5) <= 31 * 31;
                var o = (y * size + x) * 4;
                (pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]) = inside ? (color.Red, color.Green, color.Blue, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0);
            }
        return new RgbaImage(size, size, pixels);
    }
}

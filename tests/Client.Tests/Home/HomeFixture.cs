using System.Text.Json.Nodes;
using Client.Account;
using Client.Core;
using Client.Platform;
using Client.Tests.Account;
using Client.Tests.Harness;
using Protocol;
using SkiaSharp;

namespace Client.Tests.Home;

/// <summary>The client logged in through the real login reply and past the home opening, and the home replies it gets.</summary>
internal static class HomeFixture
{
    public const string ViewerName = "viewer7";
    public const string Password = "pw-سر";

    /// <summary>A UTC moment in the middle of a minute, far from any day or month boundary.</summary>
    public static readonly DateTime Now = new(2027, 3, 5, 10, 20, 15, DateTimeKind.Utc);

    /// <param name="state">"v" logs in a viewer, "p" a contestant.</param>
    public static ClientHarness LoggedIn(string state = "v", string user = ViewerName, string format = "L", Action<ClientHarness>? arrange = null)
    {
        var client = LoginFixture.OnLogin(arrange);
        client.Type(LoginScreen.LoginUsername, user);
        client.Type(LoginScreen.LoginPassword, Password);
        client.Reply("CLoginF", LoginFixture.LoginReply(state, format));
        // The opening's half second, the clips and the first taps' guard all behind us.
        client.Advance(2);
        return client;
    }

    /// <summary>Logged in with a device clock that reads <paramref name="utc"/> now and runs on with the frames.</summary>
    public static ClientHarness LoggedInAt(DateTime utc, string state = "v", string user = ViewerName, string format = "L")
    {
        var client = LoggedIn(state, user, format);
        client.DeviceClock.LocalNow = utc.ToLocalTime();
        client.DeviceClock.MoveWith(() => client.Now);
        client.Channel.Sent.Clear();
        return client;
    }

    /// <summary>Answers every picture the login fetched (the viewer's own first, then the contestants') with this reply.</summary>
    public static void AnswerLoginPictures(this ClientHarness client, Func<int, HttpReply> reply)
    {
        var answered = 0;
        for (var round = 0; round < 10 && client.Http.Pending > 0; round++)
        {
            while (client.Http.Pending > 0)
                client.Http.Answer(reply(answered++));
            client.Advance(0.1);
        }
        Assert.Equal(0, client.Http.Pending);
        client.Http.Requests.Clear();
    }

    public static float ScaleOf(this ClientHarness client, string path) => client.Find(path)!.Scale.X;

    /// <summary>A "CTF" reply; the flags go as the words "true" and "false".</summary>
    public static JsonObject Schedule(bool players, bool viewers, long time, string state = "true") =>
        new() { ["state"] = state, ["PlayersEnable"] = Wire(players), ["ViewersEnable"] = Wire(viewers), ["time"] = time };

    public static long Minutes(DateTime utc) => MinuteCount.Of(new DateTimeOffset(utc));

    /// <summary>A "CTop10" reply with the given number of places, each told apart by its number.</summary>
    public static JsonObject Top10(int places = 10)
    {
        var reply = new JsonObject { ["state"] = "true" };
        for (var i = 1; i <= places; i++)
        {
            reply["name" + i] = "مشاهد " + i;
            reply["score" + i] = (1000 - i * 37).ToString();
            reply["country" + i] = i * 5;
            reply["picname" + i] = "pic" + i;
        }
        return reply;
    }

    /// <summary>A 300 x 300 JPEG of one colour, so a test can tell which download a place shows.</summary>
    public static byte[] Jpeg(SKColor colour)
    {
        using var bitmap = new SKBitmap(300, 300);
        bitmap.Erase(colour);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 95);
        return data.ToArray();
    }

    private static string Wire(bool flag) => flag ? "true" : "false";
}

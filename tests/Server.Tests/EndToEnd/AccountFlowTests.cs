/*
 * Follows a viewer and a contestant through a whole stay on a running server. The viewer
 * registers, uploads a picture, logs in and logs out; the contestant logs in, answers a presence
 * check and leaves by closing the connection. After the main steps the operator status shows what
 * the server now holds. Both cases share one server through the class fixture, so the status
 * counts are those of the whole server and not of one client.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Server.Tests.Support;
using SkiaSharp;

namespace Server.Tests.EndToEnd;

/// <summary>The account flow over the real socket with the real Node socket.io-client, the picture upload over
/// HTTPS and the operator status in between.</summary>
public sealed class AccountFlowTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// GetStringAsync throws on an error status, so a refused operator request fails here and not
    /// in a later comparison.
    /// </summary>
    private async Task<JsonObject> StatusAsync()
    {
        using var http = server.OperatorClient();
        return JsonNode.Parse(await http.GetStringAsync("admin/status"))!.AsObject();
    }

    /// <summary>
    /// Waits about five seconds at most, 100 rounds of 50 ms plus the requests. When time runs out
    /// it returns the latest status without throwing, so callers must assert the condition
    /// themselves.
    /// </summary>
    private async Task<JsonObject> WaitForStatusAsync(Func<JsonObject, bool> condition)
    {
        // Disconnects are seen by the server a moment after the client closes; poll a bounded number of times.
        for (var i = 0; i < 100; i++)
        {
            var status = await StatusAsync();
            if (condition(status))
                return status;
            await Task.Delay(50);
        }
        return await StatusAsync();
    }

    [Fact]
    public async Task A_viewer_registers_uploads_a_picture_logs_in_and_out()
    {
        await using var viewer = await NodeClient.ConnectAsync(server.Host.RealtimeAddress.ToString());
        var registration = new JsonObject
        {
            ["user"] = "نور الهدى",
            ["pass"] = "pass-1",
            ["real"] = "نور",
            ["country"] = "12",
            ["tell"] = "0561112222",
            ["email"] = "nour@example.com",
            ["privacy"] = "true",
        };
        Assert.Equal("true", (string?)(await viewer.RequestAsync("S_RF", registration, "CRegF"))["state"]);

        // The upload has to come after the registration, which grants it. The part's file name is
        // the telephone number just registered, because grants are looked up by number.
        using (var http = server.PinnedClient())
        {
            // A blank bitmap is enough, but it is encoded as a real JPEG so that the body is a
            // picture that can be decoded.
            using var bitmap = new SKBitmap(200, 200);
            using var jpeg = bitmap.Encode(SKEncodedImageFormat.Jpeg, 75);
            var part = new ByteArrayContent(jpeg.ToArray());
            part.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            using var upload = await http.PostAsync("saveproflsers", new MultipartFormDataContent { { part, "filee", "0561112222" } });
            Assert.Equal(HttpStatusCode.OK, upload.StatusCode);
        }

        var login = await viewer.RequestAsync("S_LoginF", new JsonObject { ["user"] = "نور الهدى", ["pass"] = "pass-1" }, "CLoginF");
        Assert.Equal(("v", "12", "L"), ((string?)login["state"], (string?)login["country"], (string?)login["t"]));
        // The picture is served under the opaque name the login carries, and the telephone number finds nothing.
        var picname = (string)login["picname"]!;
        Assert.True(Server.Pictures.PictureNames.IsOpaque(picname), picname);
        using (var http = server.PinnedClient())
        {
            using var byName = await http.GetAsync($"PROFILEUSERS/{picname}.jpg?p=150");
            using var byNumber = await http.GetAsync("PROFILEUSERS/0561112222.jpg?p=150");
            Assert.Equal((HttpStatusCode.OK, HttpStatusCode.NotFound), (byName.StatusCode, byNumber.StatusCode));
        }
        // This name was not part of the registration, so it comes from the server's own data.
        Assert.Equal("أحمد", (string?)login["fn1"]);
        var status = await StatusAsync();
        Assert.Equal((1, 1), ((int)status["connected"]!, (int)status["viewers"]!));

        await viewer.RequestAsync("S_SLF", new JsonObject { ["user"] = "نور الهدى", ["pass"] = "pass-1" }, "CLogoutF");
        // RequestAsync has already waited for the logout answer, so one look at the status is
        // enough and no polling is needed.
        Assert.Equal(0, (int)(await StatusAsync())["viewers"]!);
        // The connection is still open and the password is right; without a login the edit is
        // refused all the same.
        var refused = await viewer.RequestAsync("SetEditPicViewers", new JsonObject { ["user"] = "نور الهدى", ["pass"] = "pass-1" }, "CheckEditPicViewers");
        Assert.Equal("nocredit", (string?)refused["state"]);
    }

    [Fact]
    public async Task A_contestant_is_listed_answers_the_presence_check_and_leaves_with_the_connection()
    {
        // A JsonNode that already sits inside one object cannot be added to another, so every send
        // below takes its own DeepClone.
        var credentials = new JsonObject { ["user"] = "5", ["pass"] = ServerFixture.DemoPassword };
        // The block closes the connection at its end without a logout event, which is the way of
        // leaving that this case checks.
        await using (var contestant = await NodeClient.ConnectAsync(server.Host.RealtimeAddress.ToString()))
        {
            Assert.Equal("p", (string?)(await contestant.RequestAsync("S_LoginF", credentials.DeepClone(), "CLoginF"))["state"]);
            // Kept as the baseline: its "seen" value is compared with the one after the presence
            // check.
            var listed = await StatusAsync();
            Assert.Equal("5", (string?)listed["contestants"]![0]!["user"]);

            using var http = server.OperatorClient();
            using var asked = await http.PostAsync("admin/checkonline", JsonContent.Create(new JsonObject()));
            Assert.Equal(1, (int)JsonNode.Parse(await asked.Content.ReadAsStringAsync())!["asked"]!);
            // Waits for the question before answering, so the answer belongs to this check and
            // cannot run ahead of it.
            await contestant.NextAsync("checkonline");
            contestant.Emit("CHeckOnlineplayers", credentials.DeepClone());

            // Emit waits for no reply, so the changed "seen" value is the sign that the server
            // took the answer.
            var seen = await WaitForStatusAsync(s => (string?)s["contestants"]![0]!["seen"] != (string?)listed["contestants"]![0]!["seen"]);
            Assert.NotEqual((string?)listed["contestants"]![0]!["seen"], (string?)seen["contestants"]![0]!["seen"]);
        }
        // The list must be empty before the next login, since a contestant who is still held by
        // another connection is refused.
        var after = await WaitForStatusAsync(s => s["contestants"]!.AsArray().Count == 0);
        Assert.Empty(after["contestants"]!.AsArray());

        await using var again = await NodeClient.ConnectAsync(server.Host.RealtimeAddress.ToString());
        Assert.Equal("p", (string?)(await again.RequestAsync("S_LoginF", credentials.DeepClone(), "CLoginF"))["state"]);
    }
}

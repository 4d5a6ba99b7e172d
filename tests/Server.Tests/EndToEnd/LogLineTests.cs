using System.Text.Json.Nodes;
using Protocol;
using Server.Events;
using Server.Tests.Realtime;
using Server.Tests.Support;

namespace Server.Tests.EndToEnd;

/// <summary>What one client's own text costs the log, over the real realtime channel.</summary>
public sealed class LogLineTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_presence_check_with_a_name_of_nearly_a_megabyte_logs_a_short_line_with_its_marks_escaped()
    {
        var uri = new Uri($"ws://{server.Host.RealtimeAddress.Address}:{server.Host.RealtimeAddress.Port}/socket.io/?EIO=4&transport=websocket");
        var (peer, _) = await RawPeer.JoinAsync(uri);
        using var _ = peer;
        var user = "\u202Eevil\n" + new string('x', 900_000);
        var payload = new JsonArray(ToServer.CHeckOnlineplayers, new JsonObject { ["user"] = user, ["pass"] = "wrong" });

        await peer.SendAsync("42" + payload.ToJsonString());

        string? line = null;
        for (var i = 0; i < 100 && line is null; i++)
        {
            await Task.Delay(50);
            lock (server.Log)
                line = server.Log.FirstOrDefault(l => l.StartsWith("presence of ", StringComparison.Ordinal));
        }
        Assert.NotNull(line);
        Assert.StartsWith(@"presence of \u202Eevil\u000A" + new string('x', LogText.MaxLength - 6) + LogText.Cut + " refused", line);
        Assert.True(line.Length < 200, $"{line.Length} characters");
    }
}

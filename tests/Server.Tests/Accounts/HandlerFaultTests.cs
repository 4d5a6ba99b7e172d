using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Server.Tests.Realtime;
using Server.Tests.Support;

namespace Server.Tests.Accounts;

/// <summary>Requests that make a handler fail, sent over the real socket: each still gets the failure reply the
/// client handles, and the connection keeps working.</summary>
public sealed class HandlerFaultTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private Uri SocketUri => new($"ws://{server.Host.RealtimeAddress.Address}:{server.Host.RealtimeAddress.Port}/socket.io/?EIO=4&transport=websocket");

    /// <summary>The payload's JSON text as it goes on the wire, so it may hold what a JSON writer never makes.</summary>
    public static TheoryData<string, string, string, string> UnreadablePayloads => new()
    {
        { "lone surrogate in a login", "S_LoginF", """{"user":"\ud800","pass":"x"}""", """["CLoginF",{"state":"false"}]""" },
        { "repeated member in a login", "S_LoginF", """{"user":"5","user":"","pass":"x"}""", """["CLoginF",{"state":"false"}]""" },
        { "lone surrogate in a registration", "S_RF", """{"user":"abc\udfff","pass":"x","real":"r","country":"1","tell":"0551","email":"e","privacy":"true"}""", """["CRegF",{"state":"false"}]""" },
        { "repeated member in a code request", "CheckEmail", """{"email":"a@example.com","email":""}""", """["CheckEmail",{"s":"f"}]""" },
        { "lone surrogate in a code", "CheckCode", """{"u":"salma","c":"\ud800","p":"x"}""", """["CheckCode",{"s":"f"}]""" },
        { "repeated member in a password change", "SetEditPassViewers", """{"user":"a","user":"b"}""", """["CheckEditPassViewers",{"state":"nocredit"}]""" },
    };

    [Theory]
    [MemberData(nameof(UnreadablePayloads))]
    public async Task An_unreadable_payload_is_answered_like_a_missing_member(string why, string eventName, string payload, string reply)
    {
        var (peer, _) = await RawPeer.JoinServerAsync(SocketUri);
        using (peer)
        {
            await peer.SendAsync($"42[\"{eventName}\",{payload}]");
            Assert.True("42" + reply == await peer.ReceiveSkippingPingsAsync(), why);
            await peer.SendAsync("42[\"S_CUFA\"]");
            Assert.StartsWith("42[\"CUFA\"", await peer.ReceiveSkippingPingsAsync());
        }
    }

    [Fact]
    public async Task A_locked_database_is_waited_for_then_answered_false_with_one_log_line()
    {
        var (peer, _) = await RawPeer.JoinServerAsync(SocketUri);
        using var _ = peer;
        using var holder = new SqliteConnection($"Data Source={server.Folder["quiz.db"]}");
        holder.Open();
        using (var begin = holder.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
        }

        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 3; i++)
        {
            await peer.SendAsync($"42[\"S_RF\",{AccountHarness.RegisterPayload("locked" + i, $"056000000{i}").ToJsonString()}]");
            Assert.Equal("""42["CRegF",{"state":"false"}]""", await peer.ReceiveSkippingPingsAsync());
        }
        Assert.True(clock.Elapsed >= 3 * AccountHarness.Fast.BusyTimeout * 0.9, $"gave up after {clock.Elapsed}");
        lock (server.Log)
            Assert.Single(server.Log, l => l.StartsWith("handler of \"S_RF\" failed", StringComparison.Ordinal));

        // A lock released while a request waits for it lets that request through.
        var release = Task.Delay(AccountHarness.Fast.BusyTimeout / 3).ContinueWith(_ =>
        {
            using var commit = holder.CreateCommand();
            commit.CommandText = "COMMIT";
            commit.ExecuteNonQuery();
        });
        await peer.SendAsync($"42[\"S_RF\",{AccountHarness.RegisterPayload("waited", "0569999999").ToJsonString()}]");
        Assert.Equal("""42["CRegF",{"state":"true"}]""", await peer.ReceiveSkippingPingsAsync());
        await release;
    }
}

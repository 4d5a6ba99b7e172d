using Server.Accounts;
using Server.Cluster;
using Server.Hosting;
using TestSupport;

namespace Server.Tests.Cluster;

/// <summary>Who is logged in across the nodes, read from Redis: while Redis cannot be read, each answer leans the way
/// that holds the reveal for the window's end rather than failing the phase that asks.</summary>
public sealed class PresenceTests
{
    private static (bool Online, int? Viewers, bool Session) Read(ClusterPresence presence) =>
        (presence.IsOnline("1"), presence.ViewersNow()?.Count, presence.HasSession("sara"));

    [Fact]
    public async Task Presence_read_while_Redis_is_away_counts_everyone_as_still_there()
    {
        using var server = RedisServer.Start();
        using var redis = RedisConnection.Reach(server.ConnectionString);
        await using var presence = new ClusterPresence(redis, new SessionRegistry(), TimeProvider.System, "node1", _ => { });
        Assert.Equal((false, 0, false), Read(presence));

        server.Stop();
        Assert.True(await ClusterProgramme.WaitForAsync(() => !redis.Multiplexer.IsConnected, TimeSpan.FromSeconds(10)));
        // Past the contestants' snapshot, so the reading is Redis's.
        await Task.Delay(300);
        Assert.Equal((true, null, true), Read(presence));

        server.Resume();
        Assert.True(await ClusterProgramme.WaitForAsync(() => redis.Multiplexer.IsConnected, TimeSpan.FromSeconds(20)));
        await Task.Delay(300);
        Assert.Equal((false, 0, false), Read(presence));
    }
}

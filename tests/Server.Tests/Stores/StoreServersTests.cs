using System.Net.Sockets;
using Npgsql;

namespace Server.Tests.Stores;

/// <summary>The test servers themselves: real processes on loopback ports, a database per class, ended by their ids.</summary>
[Collection(StoresCollection.Name)]
public sealed class StoreServersTests(StoreServers servers)
{
    [Fact]
    public void Each_database_is_new_and_empty_and_answers_on_the_clusters_loopback_port()
    {
        var first = servers.Postgres.NewDatabase();
        var second = servers.Postgres.NewDatabase();
        using (var connection = new NpgsqlConnection(first))
        {
            connection.Open();
            using var cmd = new NpgsqlCommand("CREATE TABLE only_here (n INT)", connection);
            cmd.ExecuteNonQuery();
        }

        using var other = new NpgsqlConnection(second);
        other.Open();
        using var count = new NpgsqlCommand("SELECT count(*) FROM pg_tables WHERE schemaname = 'public'", other);
        Assert.Equal(0L, count.ExecuteScalar());
        Assert.Equal("127.0.0.1", new NpgsqlConnectionStringBuilder(second).Host);
    }

    [Fact]
    public void A_stopped_cluster_refuses_connections_and_takes_them_again_when_resumed()
    {
        var database = servers.Postgres.NewDatabase();
        var pid = servers.Postgres.Pid;

        servers.Postgres.Stop();
        var whileStopped = Record.Exception(() => new NpgsqlConnection(database).Open());
        var stoppedPid = servers.Postgres.Pid;
        servers.Postgres.Resume();

        Assert.NotNull(pid);
        Assert.False(SystemUser.Runs(pid!.Value), "the postmaster still runs");
        Assert.Null(stoppedPid);
        Assert.IsAssignableFrom<NpgsqlException>(whileStopped);
        using var connection = new NpgsqlConnection(database);
        connection.Open();
    }

    [Fact]
    public void Redis_answers_until_stopped_by_its_pid_and_comes_back_empty()
    {
        var redis = servers.Redis;
        Assert.Equal("+OK", Send(redis.Port, "SET k v"));

        var pid = redis.Pid!.Value;
        redis.Stop();
        var whileStopped = Record.Exception(() => Send(redis.Port, "PING"));
        redis.Resume();

        Assert.False(SystemUser.Runs(pid), "redis-server still runs");
        Assert.IsType<SocketException>(whileStopped);
        Assert.Equal("$-1", Send(redis.Port, "GET k"));
    }

    private static string Send(int port, string command)
    {
        using var client = new TcpClient("127.0.0.1", port);
        using var stream = client.GetStream();
        stream.Write(System.Text.Encoding.ASCII.GetBytes(command + "\r\n"));
        using var reader = new StreamReader(stream);
        return reader.ReadLine()!;
    }
}

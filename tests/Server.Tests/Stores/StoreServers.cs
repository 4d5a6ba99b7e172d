namespace Server.Tests.Stores;

/// <summary>One throwaway PostgreSQL cluster and one Redis server for every test class of the <c>stores</c>
/// collection, started before the first and stopped after the last. Each class takes its own database. When either
/// cannot start, every test of the collection fails with the one line that says why: none is skipped.</summary>
public sealed class StoreServers : IDisposable
{
    private readonly Lazy<PostgresCluster> _postgres = new(PostgresCluster.Start);
    private readonly Lazy<RedisServer> _redis = new(RedisServer.Start);

    public PostgresCluster Postgres => _postgres.Value;
    public RedisServer Redis => _redis.Value;

    public void Dispose()
    {
        if (_postgres.IsValueCreated)
            _postgres.Value.Dispose();
        if (_redis.IsValueCreated)
            _redis.Value.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class StoresCollection : ICollectionFixture<StoreServers>
{
    public const string Name = "stores";
}

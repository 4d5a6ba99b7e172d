using StackExchange.Redis;

namespace Server.Hosting;

/// <summary>The server's Redis, when one is configured: the derived indexes (the leaderboard) live there, and the nodes
/// of a cluster talk through it. Redis holds nothing that is not also in the store: what it loses is rebuilt.</summary>
public sealed class RedisConnection : IDisposable
{
    private RedisConnection(ConnectionMultiplexer multiplexer, string where)
    {
        Multiplexer = multiplexer;
        Where = where;
    }

    public ConnectionMultiplexer Multiplexer { get; }

    /// <summary>Where Redis is, without its password: for log lines and errors.</summary>
    public string Where { get; }

    public IDatabase Database => Multiplexer.GetDatabase();

    /// <summary>Redis, once a first connection to it succeeds; one line naming it and why otherwise. After that the
    /// connection comes back by itself whenever Redis does.</summary>
    public static RedisConnection Reach(string configuration)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.ConnectRetry = 1;
        // While Redis is away a command fails at once rather than waiting to be sent later: the indexes then answer
        // from the store, and what they missed is rebuilt.
        options.BacklogPolicy = BacklogPolicy.FailFast;
        if (options.ConnectTimeout > 5000)
            options.ConnectTimeout = 5000;
        var where = string.Join(",", options.EndPoints.Select(e => e.ToString()));
        var multiplexer = ConnectionMultiplexer.Connect(options);
        try
        {
            multiplexer.GetDatabase().Ping();
            return new RedisConnection(multiplexer, where);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            multiplexer.Dispose();
            // The client's own message is a page of diagnostics; the innermost cause is the line an operator needs.
            var cause = e;
            while (cause.InnerException is { } inner)
                cause = inner;
            var reason = cause == e ? $"no answer within {options.ConnectTimeout} ms" : cause.Message.ReplaceLineEndings(" ").TrimEnd('.');
            throw new HostStartException($"Redis {where}: cannot connect: {reason}", HostStartException.StoreUnreachable);
        }
    }

    public void Dispose() => Multiplexer.Dispose();
}

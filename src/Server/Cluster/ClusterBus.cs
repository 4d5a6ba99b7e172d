using System.Buffers.Binary;
using System.Text;
using StackExchange.Redis;
using Server.Hosting;

namespace Server.Cluster;

/// <summary>What the nodes of a cluster say to one another, over one Redis pub/sub channel: every node publishes and
/// every node (the publisher too) hears every message, in the order each publisher sent them. What is for one node
/// alone goes on that node's own channel (<see cref="PublishTo"/>), heard in order too but apart from the shared
/// channel's messages, so its handlers may run beside theirs. A message is its kind,
/// the node that sent it and its body; each kind has one handler. While Redis is away nothing is carried: a publish is
/// dropped, not queued. Once Redis is back the node says so on the bus until it hears itself, which proves both its
/// publishing and its subscription work again, and then raises <see cref="Resumed"/> so that what was missed is made
/// good from the store.</summary>
public sealed class ClusterBus : IDisposable
{
    public const string Channel = "quiz:bus";

    private readonly ISubscriber _subscriber;
    private readonly RedisChannel _channel = RedisChannel.Literal(Channel);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<BusKind, Action<string, ReadOnlyMemory<byte>>> _handlers = new();
    private readonly byte[] _from;
    private readonly Action<string> _log;
    private readonly TimeProvider _time = TimeProvider.System;
    private readonly RedisChannel _own;
    private ChannelMessageQueue? _queue;
    private ChannelMessageQueue? _ownQueue;
    private long _published;
    private DateTimeOffset? _lostAt;
    private int _probing;

    /// <summary>How often a node that has its Redis back says so until it hears itself.</summary>
    public static readonly TimeSpan ProbeEvery = TimeSpan.FromMilliseconds(200);

    public ClusterBus(RedisConnection redis, string node, Action<string> log)
    {
        _subscriber = redis.Multiplexer.GetSubscriber();
        Node = node;
        _own = Own(node);
        _from = Encoding.UTF8.GetBytes(node);
        if (_from.Length > byte.MaxValue)
            throw new ArgumentException("a node id is at most 255 bytes", nameof(node));
        _log = log;
        redis.Multiplexer.ConnectionFailed += (_, e) =>
        {
            if (e.ConnectionType == ConnectionType.Subscription)
                Failed($"{e.FailureType} on {e.EndPoint}");
        };
        redis.Multiplexer.ConnectionRestored += (_, e) =>
        {
            if (e.ConnectionType == ConnectionType.Subscription)
                Probe();
        };
        _handlers[BusKind.Back] = (from, _) => Back(from);
    }

    /// <summary>Raised on the bus's thread once this node's bus carries messages again after Redis was lost: the
    /// messages of the meantime are gone.</summary>
    public event Action? Resumed;

    /// <summary>Raised once when Redis is lost, before <see cref="Resumed"/>.</summary>
    public event Action? Lost;

    /// <summary>Redis was lost and this node has not heard itself since.</summary>
    public bool Down => _lostAt is not null;

    /// <summary>This node's id, which its messages carry.</summary>
    public string Node { get; }

    /// <summary>Messages published by this node so far.</summary>
    public long Published => Interlocked.Read(ref _published);

    /// <summary>Sets the handler of one kind; handlers run one message at a time, in order. A message of a kind with no
    /// handler yet is dropped.</summary>
    public void On(BusKind kind, Action<string, ReadOnlyMemory<byte>> handler) => _handlers[kind] = handler;

    private void Failed(string why)
    {
        lock (_handlers)
        {
            if (_lostAt is not null)
                return;
            _lostAt = _time.GetUtcNow();
        }
        _log($"cluster: node {Node} lost the bus ({why}); what it sends meanwhile is dropped");
        Lost?.Invoke();
    }

    /// <summary>Redis is reachable again: says so every <see cref="ProbeEvery"/> until this node hears itself.</summary>
    private void Probe()
    {
        if (Interlocked.Exchange(ref _probing, 1) == 1)
            return;
        _ = Task.Run(async () =>
        {
            try
            {
                while (Down)
                {
                    Publish(BusKind.Back, ReadOnlySpan<byte>.Empty);
                    await Task.Delay(ProbeEvery, _time);
                }
            }
            finally
            {
                Volatile.Write(ref _probing, 0);
            }
        });
    }

    private void Back(string from)
    {
        if (from != Node)
            return;
        DateTimeOffset lostAt;
        lock (_handlers)
        {
            if (_lostAt is not { } at)
                return;
            lostAt = at;
            _lostAt = null;
        }
        _log($"cluster: node {Node} has the bus back after {(_time.GetUtcNow() - lostAt).TotalMilliseconds:0} ms; bringing its clients up to date");
        Resumed?.Invoke();
    }

    private static RedisChannel Own(string node) => RedisChannel.Literal($"{Channel}:{node}");

    public void Start()
    {
        _queue = _subscriber.Subscribe(_channel);
        _queue.OnMessage(Receive);
        _ownQueue = _subscriber.Subscribe(_own);
        _ownQueue.OnMessage(Receive);
    }

    /// <summary>Publishes without waiting for Redis: messages leave on one connection, so in the order published.</summary>
    public void Publish(BusKind kind, ReadOnlySpan<byte> body) => Publish(_channel, kind, body);

    /// <summary>Publishes, as <see cref="Publish(BusKind, ReadOnlySpan{byte})"/>, for one node alone.</summary>
    public void PublishTo(string node, BusKind kind, ReadOnlySpan<byte> body) => Publish(Own(node), kind, body);

    private void Publish(RedisChannel channel, BusKind kind, ReadOnlySpan<byte> body)
    {
        var message = new byte[2 + _from.Length + body.Length];
        message[0] = (byte)kind;
        message[1] = (byte)_from.Length;
        _from.CopyTo(message, 2);
        body.CopyTo(message.AsSpan(2 + _from.Length));
        try
        {
            _subscriber.Publish(channel, message, CommandFlags.FireAndForget);
        }
        catch (RedisException)
        {
            // Redis is away: the loss has its line, and what this message carried is made good once it is back.
            return;
        }
        Interlocked.Increment(ref _published);
    }

    public void Publish(BusKind kind, string body) => Publish(kind, Encoding.UTF8.GetBytes(body));

    private void Receive(ChannelMessage message)
    {
        try
        {
            ReadOnlyMemory<byte> bytes = (byte[])message.Message!;
            if (bytes.Length < 2 || bytes.Length < 2 + bytes.Span[1])
                return;
            var from = Encoding.UTF8.GetString(bytes.Span.Slice(2, bytes.Span[1]));
            if (_handlers.TryGetValue((BusKind)bytes.Span[0], out var handler))
                handler(from, bytes[(2 + bytes.Span[1])..]);
        }
        catch (Exception e)
        {
            // One bad message must not stop the bus for the messages after it.
            _log($"cluster: a bus message failed: {e.Message}");
        }
    }

    /// <summary>A short text with its length before it, for the message bodies that carry one.</summary>
    public static int WriteText(Span<byte> into, string text)
    {
        var length = Encoding.UTF8.GetBytes(text, into[2..]);
        BinaryPrimitives.WriteUInt16LittleEndian(into, (ushort)length);
        return 2 + length;
    }

    public static string ReadText(ReadOnlySpan<byte> from, out int read)
    {
        var length = BinaryPrimitives.ReadUInt16LittleEndian(from);
        read = 2 + length;
        return Encoding.UTF8.GetString(from.Slice(2, length));
    }

    public void Dispose()
    {
        _queue?.Unsubscribe();
        _ownQueue?.Unsubscribe();
    }
}

/// <summary>What a bus message carries.</summary>
public enum BusKind : byte
{
    /// <summary>An event for an audience, encoded once: every node delivers it to its own members.</summary>
    Send = 1,

    /// <summary>The director's run as it stands after a phase, for the followers' mirrors.</summary>
    Run = 2,

    /// <summary>A category press, for the director.</summary>
    Input = 3,

    /// <summary>An operator's programme command for the director, and its reply.</summary>
    Command = 4,
    Reply = 5,

    /// <summary>A node whose Redis came back, to itself: heard, its bus works again.</summary>
    Back = 6,

    /// <summary>A node's presence, for every node: the one that takes over knows it at once.</summary>
    Report = 7,

    /// <summary>A node's answers committed since it last sent them, and its contestants with the question on screen:
    /// for the director alone.</summary>
    Answers = 8,

    /// <summary>A node has just become the director: the others send it their answers to the question on air again.</summary>
    Directing = 9,
}

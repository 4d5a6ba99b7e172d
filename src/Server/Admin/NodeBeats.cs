namespace Server.Admin;

/// <summary>A node's last heartbeat as read back: when it was written and whether the node then said it directs.</summary>
public readonly record struct Beat(string Id, DateTimeOffset At, bool Directs);

/// <summary>
/// Which heartbeats the status lists, and which node it names the director. A node that died keeps its hash until
/// the hash expires, and a director that died kept saying it directs; so a node whose last beat missed two beats is
/// left out, and where more than one says it directs, the lease's holder is the one that said so last: the one
/// before it lost the lease before this one could take it.
/// </summary>
public static class NodeBeats
{
    /// <summary>A node silent for longer than this has missed two beats: it is taken for dead.</summary>
    public static readonly TimeSpan Silence = 2 * NodeStatus.Interval;

    public static bool Live(Beat beat, DateTimeOffset now) => now - beat.At <= Silence;

    /// <summary>The nodes to list, read from Redis, and this node's own beat, which is always listed and is the
    /// truth about this node: when it holds the lease nobody else directs.</summary>
    /// <returns>The live nodes by id, and the director among them (null when none says it directs).</returns>
    public static (IReadOnlyList<Beat> Listed, string? Director) Select(IEnumerable<Beat> read, Beat self, DateTimeOffset now)
    {
        var listed = read.Where(b => b.Id != self.Id && Live(b, now)).Append(self)
            .OrderBy(b => b.Id, StringComparer.Ordinal).ToList();
        var director = self.Directs
            ? self.Id
            : listed.Where(b => b.Directs).OrderByDescending(b => b.At).Select(b => b.Id).FirstOrDefault();
        return (listed, director);
    }
}

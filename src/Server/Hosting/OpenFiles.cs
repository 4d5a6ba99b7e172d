using System.Runtime.InteropServices;

namespace Server.Hosting;

/// <summary>The process's open-file limit. Every connection holds a descriptor; past the limit the process cannot
/// even open its database, so the soft limit is raised to the hard one at start and shared out as caps.</summary>
public static class OpenFileLimit
{
    private const int RlimitNofile = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, in RLimit limit);

    /// <summary>Raises the soft limit to the hard one, which the .NET runtime usually did already as it started;
    /// returns the soft limit found and the one now in force, or null where the limit cannot be read (not Linux).</summary>
    public static (ulong Before, ulong Now)? RaiseToHard()
    {
        if (!OperatingSystem.IsLinux() || getrlimit(RlimitNofile, out var limit) != 0) return null;
        if (limit.Current < limit.Max && setrlimit(RlimitNofile, new RLimit { Current = limit.Max, Max = limit.Max }) == 0)
            return (limit.Current, limit.Max);
        return (limit.Current, limit.Current);
    }
}

/// <summary>How the open-file limit is shared out: a reserve for the runtime's own files, the database with its
/// journal and the certificate, a share for the picture server and the operator API, and the rest for the realtime
/// connections.</summary>
public sealed record OpenFileBudget(long Limit, int Realtime, int Pictures, int Admin)
{
    /// <summary>Measured at about 200 open at idle (assemblies, sockets, pipes), with room for pooled database
    /// connections (three files each) under load.</summary>
    public const int Reserve = 384;

    /// <summary>Four addresses at their cap of <see cref="ListenerLimits.Admin"/>: a local process that trickles from one address
    /// leaves room for the operator's tools on another.</summary>
    public const int AdminConnections = 64;

    /// <summary>Fewer realtime connections than this is no server worth starting.</summary>
    public const int MinRealtime = 64;

    public static OpenFileBudget For(ulong limit)
    {
        var usable = (long)Math.Min(limit, int.MaxValue);
        var pictures = (int)Math.Clamp(usable / 16, 32, 1024);
        var realtime = usable - Reserve - pictures - AdminConnections;
        if (realtime < MinRealtime)
            throw new HostStartException(
                $"the open-file limit {limit} is too low for the server: raise it to at least {Reserve + pictures + AdminConnections + MinRealtime} (ulimit -n)");
        return new OpenFileBudget(usable, (int)realtime, pictures, AdminConnections);
    }
}

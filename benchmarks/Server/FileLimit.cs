using System.Runtime.InteropServices;

namespace Server.Bench;

/// <summary>Thousands of sockets need more descriptors than the usual soft limit; the children inherit the raised one.</summary>
internal static class FileLimit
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

    /// <summary>Raises the soft limit to the hard one; returns the limit in force.</summary>
    public static ulong RaiseToHard()
    {
        if (!OperatingSystem.IsLinux() || getrlimit(RlimitNofile, out var limit) != 0) return 0;
        if (limit.Current < limit.Max)
        {
            var raised = new RLimit { Current = limit.Max, Max = limit.Max };
            if (setrlimit(RlimitNofile, raised) == 0) return raised.Current;
        }
        return limit.Current;
    }
}

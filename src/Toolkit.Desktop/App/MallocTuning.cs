using System.Runtime.InteropServices;

namespace Toolkit.Desktop.App;

/// <summary>
/// The C library's allocator, told to give memory back: decoded pictures, video frames and drawing buffers are
/// large blocks that come and go from several threads. By default glibc gives each thread an arena of its own and,
/// once a large block is freed, serves later ones from arenas that keep their pages; the client's resident memory
/// then grows by tens of megabytes a programme. Two arenas and large blocks always mapped on their own keep it to
/// what is in use.
/// </summary>
internal static partial class MallocTuning
{
    private const int ArenaMaxOption = -8; // M_ARENA_MAX
    private const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD

    /// <summary>Arenas for all threads together.</summary>
    public const int Arenas = 2;

    /// <summary>Blocks from this size on get pages of their own, returned when freed.</summary>
    public const int MappedFrom = 256 * 1024;

    /// <summary>Applies the settings where the C library is glibc; true when it took them.</summary>
    public static bool Apply()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            bool arenas = mallopt(ArenaMaxOption, Arenas) == 1;
            bool mapped = mallopt(MmapThresholdOption, MappedFrom) == 1;
            return arenas && mapped;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int option, int value);
}

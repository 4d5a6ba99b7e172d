using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Server.Hosting;

/// <summary>
/// One server per data folder: an exclusive lock on <see cref="FileName"/> in it, taken before anything else in the
/// folder is written and held until the server has stopped. The kernel drops the lock with the process, so a server
/// that was killed leaves nothing to clean up.
/// .NET opens a file with FileShare.None under an exclusive flock, but skips it when DOTNET_SYSTEM_IO_DISABLEFILELOCKING
/// is set; the lock is therefore taken with flock here as well, which is a no-op where .NET already holds it.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "server.lock";

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int EWouldBlock = 11;
    private const int SharingViolation = unchecked((int)0x80070020);

    private readonly SafeFileHandle _handle;

    private DataFolderLock(SafeFileHandle handle) => _handle = handle;

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(SafeFileHandle fd, int operation);

    /// <summary>Takes the folder's lock, creating the folder if need be; a <see cref="HostStartException"/> with
    /// <see cref="HostStartException.FolderInUse"/> when another server holds it.</summary>
    public static DataFolderLock Take(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        // On Unix the HResult is the errno of the refused flock.
        catch (IOException e) when (e.HResult is SharingViolation or EWouldBlock)
        {
            throw InUse(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostStartException($"data folder {folder}: cannot lock it: {e.Message}");
        }
        if (!OperatingSystem.IsWindows() && flock(handle, LockExclusive | LockNonBlocking) != 0)
        {
            var error = Marshal.GetLastPInvokeError();
            handle.Dispose();
            throw error == EWouldBlock ? InUse(folder) : new HostStartException($"data folder {folder}: cannot lock it: error {error}");
        }
        return new DataFolderLock(handle);
    }

    private static HostStartException InUse(string folder) =>
        new($"data folder {folder} is in use by another server; stop it or give another --data", HostStartException.FolderInUse);

    public void Dispose() => _handle.Dispose();
}

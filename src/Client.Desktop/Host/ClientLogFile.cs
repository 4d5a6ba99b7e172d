using System.Runtime.InteropServices;
using System.Text;
using Toolkit.Logging;

namespace Client.Desktop.Host;

/// <summary>
/// The client's log file, <c>client.log</c> in its state folder (<see cref="Platform.ClientFolders"/>), readable by the
/// user alone; the previous run's file is kept as <c>client.log.1</c>. Every log line goes there. Unless verbose, the process's error stream goes there too, so the
/// native libraries' start-up noise (sound and display probes) stays off the terminal, which keeps what stops the
/// client; verbose also shows every line on the terminal.
/// </summary>
public static class ClientLogFile
{
    public const string FileName = "client.log";
    public const string PreviousFileName = "client.log.1";

    /// <summary>Points the log at the file in <paramref name="folder"/>; returns the file's path, or null (with the
    /// reason on the terminal) when the folder cannot take it, in which case the log stays on the terminal.</summary>
    public static string? Start(Log log, string folder, bool verbose)
    {
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        int fd;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path))
                File.Move(path, Path.Combine(Path.GetDirectoryName(path)!, PreviousFileName), overwrite: true);
            fd = Descriptors.OpenForAppend(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log: cannot write {path}: {e.Message}; the log stays on the terminal");
            return null;
        }
        var file = LineWriter(fd);
        if (verbose)
        {
            log.Echo = TextWriter.Synchronized(new Tee(file, Console.Error));
            return path;
        }
        // The error stream becomes the file; the terminal is kept on a copy for what the client itself must say there.
        var terminal = Descriptors.Duplicate(2);
        Descriptors.Replace(2, fd);
        Console.SetError(LineWriter(terminal));
        log.Echo = file;
        return path;
    }

    private static TextWriter LineWriter(int fd) =>
        TextWriter.Synchronized(new StreamWriter(new DescriptorStream(fd), new UTF8Encoding(false)) { AutoFlush = true });

    /// <summary>Every line to both writers.</summary>
    private sealed class Tee(TextWriter first, TextWriter second) : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            first.Write(value);
            second.Write(value);
        }

        public override void WriteLine(string? value)
        {
            first.WriteLine(value);
            second.WriteLine(value);
        }
    }

    /// <summary>
    /// Writes straight to a file descriptor with write(2), at the file's own end: the file is opened for appending and
    /// shared with native code, so a managed stream's remembered position would write over what native code wrote.
    /// </summary>
    private sealed class DescriptorStream(int fd) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            while (!buffer.IsEmpty)
            {
                var written = Descriptors.Write(fd, buffer);
                if (written <= 0)
                    return; // a closed terminal or a full disk: the line is lost, the client goes on
                buffer = buffer[(int)written..];
            }
        }

        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private static unsafe class Descriptors
    {
        public static int OpenForAppend(string path)
        {
            // O_WRONLY | O_CREAT | O_APPEND, with the constants of the two systems the client runs on.
            var flags = OperatingSystem.IsMacOS() ? 0x1 | 0x200 | 0x8 : 0x1 | 0x40 | 0x400;
            var fd = open(path, flags, 0x180); // 0600
            return fd >= 0 ? fd : throw new IOException($"open failed (errno {Marshal.GetLastPInvokeError()})");
        }

        public static int Duplicate(int fd) => dup(fd);

        public static void Replace(int target, int source)
        {
            if (dup2(source, target) < 0)
                throw new IOException($"dup2 failed (errno {Marshal.GetLastPInvokeError()})");
        }

        public static nint Write(int fd, ReadOnlySpan<byte> bytes)
        {
            fixed (byte* p = bytes)
                return write(fd, p, bytes.Length);
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        private static extern int dup(int fd);

        [DllImport("libc", SetLastError = true)]
        private static extern int dup2(int source, int target);

        [DllImport("libc", SetLastError = true)]
        private static extern nint write(int fd, byte* bytes, nint count);
    }
}

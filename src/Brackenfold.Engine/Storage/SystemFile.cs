using System.Runtime.InteropServices;

namespace Brackenfold.Engine.Storage;

/// <summary>
/// Writes a whole file and forces it to the disk through the C library's own calls on Linux
/// (open, write, fsync, close), holding the descriptor as a number: the runtime's file handle is
/// an object made for every save, and a save comes with every win, purchase and reward. What
/// reaches the disk, and when, is the same as with the runtime's calls.
/// </summary>
internal static class SystemFile
{
    private const string Libc = "libc.so.6";

    // Linux's values, the same on x64 and arm64.
    // Without blocking: a pipe put where the file goes fails at once instead of waiting for a reader.
    private const int WriteOnly = 0x1, Create = 0x40, Truncate = 0x200, NoBlock = 0x800, CloseOnExec = 0x80000;
    private const int CreateMode = 0x1B6; // rw-rw-rw-, less the umask, as the runtime's files get
    private const int Interrupted = 4;

    /// <summary>Where these calls can be made; elsewhere the runtime's file calls are used.</summary>
    public static bool Available =>
        OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    /// <summary>The path as the C library takes it: UTF-8, ended by a zero byte.</summary>
    public static byte[] PathBytes(string path)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
        System.Text.Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    /// <summary>
    /// Creates or empties the file, writes the three parts one after the other and flushes them to
    /// the disk. Throws <see cref="IOException"/> naming the failed step; the library missing
    /// altogether shows as <see cref="DllNotFoundException"/> or <see cref="EntryPointNotFoundException"/>.
    /// </summary>
    public static void WriteFlushed(byte[] path, ReadOnlySpan<byte> first, ReadOnlySpan<byte> second, ReadOnlySpan<byte> third)
    {
        int fd;
        do fd = open(path, WriteOnly | Create | Truncate | NoBlock | CloseOnExec, CreateMode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        if (fd < 0) throw Failure("open", path);
        try
        {
            WriteAll(fd, first, path);
            WriteAll(fd, second, path);
            WriteAll(fd, third, path);
            if (fsync(fd) != 0) throw Failure("flush", path);
        }
        finally
        {
            close(fd);
        }
    }

    private static void WriteAll(int fd, ReadOnlySpan<byte> data, byte[] path)
    {
        while (data.Length > 0)
        {
            var written = write(fd, ref MemoryMarshal.GetReference(data), data.Length);
            if (written < 0)
            {
                if (Marshal.GetLastPInvokeError() == Interrupted) continue;
                throw Failure("write", path);
            }
            data = data[(int)written..];
        }
    }

    private static IOException Failure(string step, byte[] path)
    {
        var error = Marshal.GetLastPInvokeError();
        var name = System.Text.Encoding.UTF8.GetString(path, 0, Math.Max(0, path.Length - 1));
        return new IOException($"{step} {name}: {Marshal.GetPInvokeErrorMessage(error)}", error);
    }

    [DllImport(Libc, SetLastError = true)]
    private static extern int open(byte[] path, int flags, int mode);

    [DllImport(Libc, SetLastError = true)]
    private static extern nint write(int fd, ref byte buffer, nint count);

    [DllImport(Libc, SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport(Libc, SetLastError = true)]
    private static extern int close(int fd);
}

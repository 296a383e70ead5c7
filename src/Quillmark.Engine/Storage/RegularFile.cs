using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quillmark.Engine.Storage;

/// <summary>
/// Reads the small files the game is given (its settings, a key) only when they are regular files, and
/// without waiting: a named pipe in a file's place (or a link to one) would hold the game at its open
/// until someone wrote to it, and a device could feed it for ever. On Linux and macOS the file is opened
/// without blocking and its type is read from the open file itself, so nothing can be swapped in between.
/// </summary>
public static class RegularFile
{
    private const int NoSuchFile = 2;
    private const int NotPermitted = 1;
    private const int AccessDenied = 13;
    private const int NotADirectory = 20;
    private const int NoSuchDevice = 6;

    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>At most <paramref name="maxBytes"/> + 1 bytes of the file, so that a caller can tell a larger one.</summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="DirectoryNotFoundException">A directory on the way is missing.</exception>
    /// <exception cref="NotRegularFileException">A directory, a named pipe, a device or a socket is there.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    /// <exception cref="IOException">Reading failed otherwise.</exception>
    public static byte[] ReadBounded(string path, int maxBytes)
    {
        using var handle = Open(path);
        var buffer = new byte[maxBytes + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = RandomAccess.Read(handle, buffer.AsSpan(length), length)) > 0)
            length += read;
        return buffer[..length];
    }

    private static SafeFileHandle Open(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            // Elsewhere (Windows) nothing in the file system's namespace blocks a reader; only a directory is odd.
            if (Directory.Exists(path))
                throw new NotRegularFileException(path, "a directory");
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        var descriptor = open(path, ReadOnlyNonBlocking);
        if (descriptor < 0)
            throw OpenFailed(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        try
        {
            var type = FileType(handle);
            if (type != RegularType)
                throw new NotRegularFileException(path, Describe(type));
            // As .NET's own reads do: a program that holds the file for itself keeps others from reading it.
            if (flock(descriptor, SharedLockNow) != 0 && Marshal.GetLastPInvokeError() == (OperatingSystem.IsLinux() ? 11 : 35))
                throw new IOException($"'{path}' is in use by another program");
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static Exception OpenFailed(string path, int errno) => errno switch
    {
        NoSuchFile => new FileNotFoundException($"'{path}' does not exist", path),
        NotADirectory => new DirectoryNotFoundException($"a directory on the way to '{path}' does not exist"),
        AccessDenied or NotPermitted => new UnauthorizedAccessException($"'{path}' may not be read"),
        // Opening a socket that lies in the file system fails this way.
        NoSuchDevice => new NotRegularFileException(path, "a socket or a device"),
        _ => new IOException($"'{path}' cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}"),
    };

    private static string Describe(int type) => type switch
    {
        0x4000 => "a directory",
        0x1000 => "a named pipe",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "a file of another kind",
    };

    /// <summary>The file type bits of the open file's mode (the same values on Linux and macOS).</summary>
    private static int FileType(SafeFileHandle handle)
    {
        var descriptor = (int)handle.DangerousGetHandle();
        int mode;
        if (OperatingSystem.IsLinux())
        {
            // statx's layout is the same on every Linux architecture, unlike stat's: the mode is a u16 at 28.
            var status = new byte[256];
            if (statx(descriptor, "", EmptyPath, StatxType, status) != 0)
                throw new IOException($"The type of a file cannot be read: {Marshal.GetLastPInvokeErrorMessage()}");
            mode = BinaryPrimitives.ReadUInt16LittleEndian(status.AsSpan(28));
        }
        else
        {
            // macOS's struct stat (64-bit inodes): a 32-bit device, then the 16-bit mode.
            var status = new byte[256];
            var result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? fstat_x64(descriptor, status) : fstat(descriptor, status);
            if (result != 0)
                throw new IOException($"The type of a file cannot be read: {Marshal.GetLastPInvokeErrorMessage()}");
            mode = BinaryPrimitives.ReadUInt16LittleEndian(status.AsSpan(4));
        }
        return mode & TypeMask;
    }

    /// <summary>O_RDONLY | O_NONBLOCK | O_CLOEXEC.</summary>
    private static int ReadOnlyNonBlocking => OperatingSystem.IsLinux() ? 0x800 | 0x80000 : 0x4 | 0x1000000;

    /// <summary>LOCK_SH | LOCK_NB.</summary>
    private const int SharedLockNow = 1 | 4;

    private const int EmptyPath = 0x1000;
    private const uint StatxType = 0x1;

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int statx(int directory, string path, int flags, uint mask, byte[] status);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int descriptor, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int fstat(int descriptor, byte[] status);

    [DllImport("libc", SetLastError = true, EntryPoint = "fstat$INODE64")]
    private static extern int fstat_x64(int descriptor, byte[] status);
}

/// <summary>Something other than a regular file is where a file was expected; it is left as it is.</summary>
public sealed class NotRegularFileException(string path, string kind)
    : IOException($"'{path}' is {kind}, not a regular file")
{
    public string Kind { get; } = kind;
}

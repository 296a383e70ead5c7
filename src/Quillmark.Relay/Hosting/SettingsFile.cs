using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quillmark.Relay.Hosting;

/// <summary>
/// Reads the file named by <c>--config</c>, which must be a regular file. On Linux it is opened without
/// blocking and its type is asked of the open file, so a FIFO (or a symlink to one) in its place is reported
/// instead of waiting for ever for a writer, and nothing can be swapped in between the check and the read.
/// </summary>
public static class SettingsFile
{
    /// <summary>A settings file is a few lines; anything this large is not one.</summary>
    public const int MaxBytes = 1024 * 1024;

    /// <exception cref="SettingsException">The file is missing, unreadable, not a regular file or too large.</exception>
    public static byte[] Read(string path)
    {
        var fullPath = Path.GetFullPath(path);
        return OperatingSystem.IsLinux() ? ReadOnLinux(path, fullPath) : ReadElsewhere(path, fullPath);
    }

    private static byte[] ReadOnLinux(string path, string fullPath)
    {
        var descriptor = open(fullPath, ReadOnly | NonBlocking | CloseOnExec | NoControllingTerminal);
        if (descriptor < 0)
            throw Unreadable(path, Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        using var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        var status = new byte[StatxSize];
        if (statx(descriptor, "", EmptyPath, StatxType, status) != 0)
            throw Unreadable(path, Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        var type = BinaryPrimitives.ReadUInt16LittleEndian(status.AsSpan(StatxModeOffset)) & FileTypeMask;
        if (type == DirectoryType)
            throw IsDirectory(path);
        if (type != RegularType)
            throw new SettingsException($"--config {path} is not a regular file (a FIFO, a socket or a device), so it is left alone.");
        return ReadAll(path, handle);
    }

    private static byte[] ReadElsewhere(string path, string fullPath)
    {
        if (Directory.Exists(fullPath))
            throw IsDirectory(path);
        try
        {
            using var handle = File.OpenHandle(fullPath);
            return ReadAll(path, handle);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw Unreadable(path, error.Message);
        }
    }

    private static byte[] ReadAll(string path, SafeFileHandle handle)
    {
        // One byte past the limit tells a file that is too large from one that just fits.
        var buffer = new byte[MaxBytes + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = RandomAccess.Read(handle, buffer.AsSpan(length), length)) > 0)
            length += read;
        if (length > MaxBytes)
            throw new SettingsException($"--config {path} is larger than {MaxBytes / 1024 / 1024} MiB, too large for a settings file.");
        return buffer[..length];
    }

    private static SettingsException Unreadable(string path, string reason) => new($"--config {path} cannot be read: {reason}.");

    private static SettingsException IsDirectory(string path) => new($"--config {path} is a directory, not a JSON file of settings.");

    // Linux's values on x86-64 and ARM64 alike.
    private const int ReadOnly = 0;
    private const int NoControllingTerminal = 0x100;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const uint StatxType = 0x1;

    // struct statx has one layout on every architecture: 256 bytes, the 16-bit mode at byte 28.
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const int FileTypeMask = 0xF000;
    private const int DirectoryType = 0x4000;
    private const int RegularType = 0x8000;

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int statx(int directory, string path, int flags, uint mask, byte[] status);
}

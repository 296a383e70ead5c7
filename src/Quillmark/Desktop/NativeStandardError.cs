using System.Runtime.InteropServices;

namespace Quillmark.Desktop;

/// <summary>
/// Quiets native libraries that write straight to the process's standard error: on a machine without a
/// sound card the system's audio library prints a page of complaints while the device is opened, which
/// would bury the game's own one-line notice.
/// </summary>
internal static class NativeStandardError
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    public static void SilenceDuring(Action action)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            action();
            return;
        }
        Console.Error.Flush();
        var saved = dup(StandardError);
        var devNull = open("/dev/null", WriteOnly);
        if (saved < 0 || devNull < 0 || dup2(devNull, StandardError) < 0)
        {
            CloseIfOpen(saved);
            CloseIfOpen(devNull);
            action();
            return;
        }
        close(devNull);
        try
        {
            action();
        }
        finally
        {
            dup2(saved, StandardError);
            close(saved);
        }
    }

    private static void CloseIfOpen(int descriptor)
    {
        if (descriptor >= 0)
            close(descriptor);
    }

    [DllImport("libc")]
    private static extern int dup(int descriptor);

    [DllImport("libc")]
    private static extern int dup2(int from, int to);

    [DllImport("libc")]
    private static extern int close(int descriptor);

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int open(string path, int flags);
}

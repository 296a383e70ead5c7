using System.Runtime.InteropServices;

namespace Quillmark.Platform;

/// <summary>
/// Whether a window can be had at all, found out before the window library starts: on Linux that library
/// carries on after failing to reach the X server and then crashes the process, so the game asks the X
/// server itself first. The connection that asked stays open until the window has its own (dispose the
/// check then): an X server whose last client leaves starts itself afresh, and a window asked for in that
/// moment waits until it has (25–40 ms under Xvfb).
/// </summary>
internal sealed class DisplayCheck : IDisposable
{
    private const string X11 = "libX11.so.6";

    private IntPtr _connection;

    private DisplayCheck(string? whyNoWindow, IntPtr connection)
    {
        WhyNoWindow = whyNoWindow;
        _connection = connection;
    }

    /// <summary>Null when a window can be opened, else why not.</summary>
    public string? WhyNoWindow { get; }

    /// <summary>Asks the display whether a window can be opened, holding the connection that asked.</summary>
    public static DisplayCheck Reach()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return new DisplayCheck(null, IntPtr.Zero);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return new DisplayCheck("DISPLAY is not set", IntPtr.Zero);
        try
        {
            var connection = XOpenDisplay(IntPtr.Zero);
            return connection == IntPtr.Zero
                ? new DisplayCheck($"the X display '{display}' cannot be reached", IntPtr.Zero)
                : new DisplayCheck(null, connection);
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayCheck($"the X11 library ({X11}) is missing", IntPtr.Zero);
        }
    }

    public void Dispose()
    {
        if (_connection == IntPtr.Zero)
            return;
        XCloseDisplay(_connection);
        _connection = IntPtr.Zero;
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);
}

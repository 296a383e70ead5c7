using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillmark.Desktop;

/// <summary>
/// Every press and release of the left mouse button, in the order the window system reported them.
/// Raylib keeps only the button's state after each event poll, so a press and its release that arrive
/// in one poll cancel out. The window library inside Raylib reports each event to a callback, though:
/// ours is put in front of Raylib's (which still runs first, so Raylib's own state stays right) and
/// queues each event with the pointer's place at that moment.
///
/// The window library's functions are not exported by Raylib's native library; they are found through
/// its symbol table (<see cref="ElfSymbols"/>) by <see cref="Find"/>, which needs no window and may run
/// on any thread. Where that is not possible, <see cref="TryInstall"/> says so and the caller reads
/// Raylib's state instead.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int LeftButton = 0;
    private const int Press = 1;
    private const int Release = 0;

    private static readonly Queue<(bool Pressed, Vector2 At)> Queued = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static bool _installed;

    /// <summary>The window library's functions the hook needs, by name; none where they cannot be found.</summary>
    public static IReadOnlyDictionary<string, nint>? Find()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            || !NativeLibrary.TryGetExport(raylib, "InitWindow", out var exported))
            return null;
        return ElfSymbols.Resolve(exported, "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
    }

    /// <summary>
    /// Puts the callback in front of Raylib's for the current window, on the window's thread, with the
    /// functions <see cref="Find"/> found; false where it cannot be done.
    /// </summary>
    public static bool TryInstall(IReadOnlyDictionary<string, nint>? functions)
    {
        if (_installed)
            return true;
        if (functions is null)
            return false;
        var currentWindow = (delegate* unmanaged[Cdecl]<nint>)functions["glfwGetCurrentContext"];
        var setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)functions["glfwSetMouseButtonCallback"];
        var window = currentWindow();
        if (window == 0)
            return false;
        delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
        _previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setCallback(window, (nint)ours);
        _installed = true;
        return true;
    }

    /// <summary>Takes the oldest queued event of the left button.</summary>
    public static bool TryTake(out bool pressed, out Vector2 at)
    {
        var any = Queued.TryDequeue(out var next);
        (pressed, at) = next;
        return any;
    }

    /// <summary>Runs inside the window library's event poll, on the main thread.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int modifiers)
    {
        if (_previous != null)
            _previous(window, button, action, modifiers);
        if (button == LeftButton && action is Press or Release)
            Queued.Enqueue((action == Press, Raylib.GetMousePosition()));
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Quillmark.Engine.Input;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;

namespace Quillmark.Engine.Automation;

/// <summary>
/// The automation commands every host has: they click, type and press keys the way a player would, and
/// read what the screen shows. Objects are named by their path from a root ("Canvas/Board/[0,0]"),
/// hidden ones included.
/// </summary>
internal sealed class RuntimeCommands : IDisposable
{
    private const int DefaultLogLines = 20;
    /// <summary>
    /// Caps what the log command can return: "log 2000" gives at most these 500 lines.
    /// </summary>
    private const int KeptLogLines = 500;

    private readonly Runtime _runtime;
    private readonly RecentLog _recentLog;

    public RuntimeCommands(Runtime runtime, AutomationInterpreter interpreter)
    {
        _runtime = runtime;
        _recentLog = new RecentLog(runtime.Log, KeptLogLines);
        interpreter.Add("click", "click PATH", 1, 1, Click);
        interpreter.Add("type", "type PATH TEXT", 2, 2, TypeInto);
        interpreter.Add("key", "key NAME", 1, 1, PressKey);
        interpreter.Add("text", "text PATH", 1, 1, ReadText);
        interpreter.Add("shown", "shown PATH", 1, 1, ReadShown);
        interpreter.Add("interactable", "interactable PATH", 1, 1, ReadInteractable);
        interpreter.Add("bounds", "bounds PATH", 1, 1, ReadBounds);
        interpreter.Add("focus", "focus", 0, 0, call => call.Ok(_runtime.Router.Focused?.Owner.Path ?? ""));
        interpreter.Add("scene", "scene", 0, 0, call => call.Ok(_runtime.SceneName));
        interpreter.Add("tree", "tree [PATH]", 0, 1, DescribeTree);
        interpreter.Add("log", "log [N]", 0, 1, ReadLog);
        interpreter.Add("online", "online", 0, 0, call => call.Ok(Flag(_runtime.NetworkStatus.HasNetworkConnection())));
        interpreter.Add("frames", "frames", 0, 0, call => call.Ok(_runtime.Clock.FrameCount.ToString(CultureInfo.InvariantCulture)));
        interpreter.Add("quit", "quit", 0, 0, Quit);
    }

    /// <summary>
    /// Unsubscribes from the runtime's log, which would otherwise keep the recorder reachable and
    /// filling.
    /// </summary>
    public void Dispose() => _recentLog.Dispose();

    /// <summary>
    /// Taps the object the way a player would: at its centre as laid out now, or, where something else lies
    /// over that centre (an object stretched over its neighbours), at the centre of its own image, through the
    /// same routing as a real tap. Nothing is tapped when a player could not reach the object: hidden, off the
    /// screen, or covered by something else.
    /// </summary>
    private void Click(AutomationCall call)
    {
        if (!TryFindShown(call, out var target))
            return;
        // The tap points and the hit test both read laid-out placements, so layout has to come
        // first.
        _runtime.Layout();
        var path = target.Path;
        SceneObject? cover = null;
        var onScreen = false;
        foreach (var point in TapPoints(target))
        {
            if (!IsOnScreen(point))
                continue;
            onScreen = true;
            var (hit, control) = _runtime.Router.HitTest(point);
            // The hit counts when it is the target, its ancestor or its descendant, or when the
            // control taking the tap is. Naming a button's label while its sibling icon is hit
            // passes, because the button above both takes the tap.
            if (hit is null || !(OnOneLine(target, hit) || (control is not null && OnOneLine(target, control.Owner))))
            {
                // Keeps the first covering object for the error reply, then tries the next point.
                cover ??= hit;
                continue;
            }
            // The first point that reaches the target settles the reply, even with an error; later
            // points are not tried. A success names the control that acted, which may be a parent
            // of the object asked for.
            if (control is null)
                call.Error($"nothing at '{path}' takes taps");
            else if (!_runtime.Router.TapAt(point).Acted)
                call.Error($"'{control.Owner.Path}' is not interactable");
            else
                call.Ok(control.Owner.Path);
            return;
        }
        // Reached when no point hit the target: all were off the screen, something else was hit,
        // or nothing was hit at all.
        if (!onScreen)
            call.Error($"'{path}' is off the screen");
        else if (cover is not null)
            call.Error($"'{path}' is covered by '{cover.Path}'");
        else
            call.Error($"nothing at '{path}' takes taps");
    }

    /// <summary>The object's centre, then the centres of the shown images in it that take taps.</summary>
    private static IEnumerable<Vector2> TapPoints(SceneObject target)
    {
        yield return target.Placement.LaidOutCentre;
        // Depth first in child order: pushing children reversed makes the first child pop first.
        var below = new Stack<SceneObject>(target.Children.Reverse());
        while (below.TryPop(out var node))
        {
            // Skips the whole subtree, since nothing under a hidden object is shown.
            if (!node.IsShownInTree)
                continue;
            if (node.Components.Any(c => c is Graphic { IsActive: true, RaycastTarget: true }))
                yield return node.Placement.LaidOutCentre;
            foreach (var child in node.Children.Reverse())
                below.Push(child);
        }
    }

    /// <summary>
    /// World space has its origin at the screen's centre, so a width of 800 allows x from -400 to
    /// 400, edges included.
    /// </summary>
    private bool IsOnScreen(Vector2 worldPoint) =>
        Math.Abs(worldPoint.X) <= _runtime.Screen.Width / 2f && Math.Abs(worldPoint.Y) <= _runtime.Screen.Height / 2f;

    private void TypeInto(AutomationCall call)
    {
        if (!TryFindShown(call, out var target))
            return;
        var field = target.GetComponent<TextField>();
        if (field is null)
            call.Error($"'{target.Path}' is not a text field");
        else if (!field.CanAct)
            call.Error($"'{target.Path}' is not interactable");
        else
        {
            _runtime.Router.Focus(field);
            field.Type(call.Arguments[1]);
            // Replies with the field's text read back after typing, not an echo of the argument.
            call.Ok(field.Text);
        }
    }

    /// <summary>Queues the key for the next frame's input and answers once that frame's updates have seen it.</summary>
    private void PressKey(AutomationCall call)
    {
        var name = call.Arguments[0];
        // The cast to a nullable key makes a failed search give null; without it the default would
        // be Back, and a misspelt name would press it.
        var key = Enum.GetValues<Key>().Cast<Key?>().FirstOrDefault(k => string.Equals(k.ToString(), name, StringComparison.OrdinalIgnoreCase));
        if (key is null)
        {
            var names = string.Join(", ", Enum.GetNames<Key>().Select(n => n.ToLowerInvariant()));
            call.Error($"unknown key '{name}' (keys: {names})");
            return;
        }
        _runtime.Input.KeyPressed(key.Value);
        AfterNextFrame(() => call.Ok());
    }

    private void ReadText(AutomationCall call)
    {
        if (!TryFind(call, out var target))
            return;
        // The object's own text wins, then its text field, then a text found among its children,
        // as for a button with a label.
        var text = target.GetComponent<Text>()?.Value
            ?? target.GetComponent<TextField>()?.Text
            ?? target.GetComponentInChildren<Text>()?.Value;
        if (text is null)
            call.Error($"'{target.Path}' shows no text");
        else
            call.Ok(text);
    }

    /// <summary>Shown means shown in the tree: the object's own flag and every parent's.</summary>
    private void ReadShown(AutomationCall call)
    {
        if (TryFind(call, out var target))
            call.Ok(Flag(target.IsShownInTree));
    }

    private void ReadInteractable(AutomationCall call)
    {
        if (!TryFind(call, out var target))
            return;
        // Looks up the object without requiring it to be shown, so a hidden control gets an answer
        // too.
        var control = target.GetComponent<Selectable>();
        if (control is null)
            call.Error($"'{target.Path}' is not a control");
        else
            call.Ok(Flag(control.Interactable));
    }

    /// <summary>The object's rectangle as last laid out, in window pixels from the top-left corner: "X Y WIDTH HEIGHT" (the box around it when turned).</summary>
    private void ReadBounds(AutomationCall call)
    {
        if (!TryFind(call, out var target))
            return;
        _runtime.Layout();
        Span<Vector2> corners = stackalloc Vector2[4];
        target.Placement.LaidOutCorners(corners);
        var (low, high) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var corner in corners)
        {
            var pixel = _runtime.WorldToScreen(corner);
            (low, high) = (Vector2.Min(low, pixel), Vector2.Max(high, pixel));
        }
        var size = high - low;
        call.Ok(string.Join(" ", new[] { low.X, low.Y, size.X, size.Y }.Select(v => v.ToString("0.#", CultureInfo.InvariantCulture))));
    }

    private void DescribeTree(AutomationCall call)
    {
        IReadOnlyList<SceneObject> roots = _runtime.LiveRoots();
        if (call.Arguments.Count == 1)
        {
            if (!TryFind(call, out var top))
                return;
            roots = [top];
        }
        var lines = new List<string>();
        foreach (var root in roots)
            Describe(root, 0, lines);
        // Ok escapes the line breaks, so the whole tree still travels as one reply line.
        call.Ok(string.Join("\n", lines));
    }

    private void ReadLog(AutomationCall call)
    {
        var count = DefaultLogLines;
        // Accepts bare digits only: "-5", "+5", "0" and numbers too large for an int get the
        // error. Without an argument the parse is skipped and the default stays.
        if (call.Arguments.Count == 1 && (!int.TryParse(call.Arguments[0], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count == 0))
        {
            call.Error($"'{call.Arguments[0]}' is not a positive number of lines");
            return;
        }
        call.Ok(string.Join("\n", _recentLog.Last(count)));
    }

    private void Quit(AutomationCall call)
    {
        // Replies before quitting, so the answer is handed over while the runtime is still
        // running.
        call.Ok();
        _runtime.Quit();
    }

    /// <summary>
    /// On false the error reply has already been sent, so callers just return.
    /// </summary>
    private bool TryFind(AutomationCall call, [NotNullWhen(true)] out SceneObject? target)
    {
        var path = call.Arguments[0];
        target = _runtime.FindByPath(path);
        if (target is not null)
            return true;
        call.Error($"no object at '{path}'");
        return false;
    }

    private bool TryFindShown(AutomationCall call, [NotNullWhen(true)] out SceneObject? target)
    {
        if (!TryFind(call, out target))
            return false;
        if (target.IsShownInTree)
            return true;
        call.Error($"'{target.Path}' is hidden");
        return false;
    }

    /// <summary>Runs <paramref name="action"/> after the updates of the frame after this one.</summary>
    private void AfterNextFrame(Action action)
    {
        // Late updates that run while the frame counter still has this value are passed over:
        // queued at 41, the action waits for 42.
        var queuedIn = _runtime.Clock.FrameCount;
        IDisposable? registration = null;
        registration = _runtime.AddLateUpdate(() =>
        {
            if (_runtime.Clock.FrameCount <= queuedIn)
                return;
            // Unregisters before acting, so the action runs once even if it throws.
            registration!.Dispose();
            action();
        });
    }

    private static void Describe(SceneObject node, int depth, List<string> lines)
    {
        var components = node.Components.Select(c => c is Text text ? $"Text \"{text.Value}\"" : c.GetType().Name);
        // Marks the object's own flag, so a shown child of a hidden parent carries no mark. A text
        // one level down reads "  Title [Text "Hi"]".
        var line = new string(' ', 2 * depth) + node.Name + (node.IsShown ? "" : " (hidden)");
        if (node.Components.Count > 0)
            line += " [" + string.Join(", ", components) + "]";
        lines.Add(line);
        foreach (var child in node.Children)
            Describe(child, depth + 1, lines);
    }

    /// <summary>Whether one object is the other or one of its ancestors.</summary>
    private static bool OnOneLine(SceneObject a, SceneObject b) => IsAncestorOrSelf(a, b) || IsAncestorOrSelf(b, a);

    private static bool IsAncestorOrSelf(SceneObject ancestor, SceneObject node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n == ancestor)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Spelled out because bool's own ToString gives "True" and "False".
    /// </summary>
    private static string Flag(bool value) => value ? "true" : "false";
}

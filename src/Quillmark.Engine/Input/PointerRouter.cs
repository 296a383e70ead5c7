using System.Numerics;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;

namespace Quillmark.Engine.Input;

/// <summary>What a tap at a point reached.</summary>
public readonly record struct TapResult(SceneObject? Hit, Selectable? Control, bool Acted);

/// <summary>
/// Routes taps, typing and keys to controls. A tap goes to the topmost shown raycast target under it (the
/// last drawn); the nearest control on it or above it receives the tap, which acts only when that
/// control is interactable — a control on top that is not interactable still catches the tap. A tap on
/// a text field focuses it; typed text, Backspace and Enter go to the focused field. Tab moves keyboard
/// focus through the interactable buttons on the screen and the arrow keys move it to the nearest one in
/// their direction, or one cell at a time within a <see cref="FocusGrid"/>; Enter or Space presses the
/// focused one. While a <see cref="ModalPanel"/> is open, keyboard focus stays among its controls; a panel
/// that opens over the focused control hands the focus to its own first control.
/// </summary>
public sealed class PointerRouter
{
    private readonly Runtime _runtime;
    private Selectable? _pressed;

    internal PointerRouter(Runtime runtime) => _runtime = runtime;

    /// <summary>The control with keyboard focus (a text field being typed into, or a button reached by Tab).</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>The control under the pointer while it is held down.</summary>
    public Selectable? Pressed => _pressed;

    /// <summary>The topmost raycast target under a world point and the control that would take a tap there.</summary>
    public (SceneObject? Hit, Selectable? Control) HitTest(Vector2 worldPoint)
    {
        var hit = TopmostTarget(worldPoint);
        return (hit, hit?.GetComponentInParent<Selectable>());
    }

    /// <summary>A whole tap (press and release) at a world point, at once.</summary>
    public TapResult TapAt(Vector2 worldPoint)
    {
        var (hit, control) = HitTest(worldPoint);
        return new TapResult(hit, control, Act(control));
    }

    public void Focus(Selectable? control)
    {
        if (Focused is TextField oldField && oldField != control)
            oldField.IsFocused = false;
        Focused = control;
        if (control is TextField field)
            field.IsFocused = true;
    }

    internal void Route(List<InputEvent> events)
    {
        if (Focused is { IsActive: false })
            Focus(null);
        // A panel opened over the focused control takes the keyboard away from it, to the panel's first control.
        if (Focused is not null && OpenModal() is { } modal && !IsWithin(Focused.Owner, modal))
            Focus(FocusableControls(withLockedCells: false).FirstOrDefault());
        foreach (var e in events)
        {
            // A failing click or change handler is logged; the frame and the other events go on.
            try
            {
                RouteEvent(e);
            }
            catch (Exception error)
            {
                _runtime.Log.Error($"Handling {e.Kind} input failed: {error}");
            }
        }
    }

    private void RouteEvent(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.Press:
                _pressed = HitTest(_runtime.ScreenToWorld(e.Position)).Control;
                break;
            case InputEventKind.Release:
                var pressed = _pressed;
                _pressed = null;
                var released = HitTest(_runtime.ScreenToWorld(e.Position)).Control;
                if (released is not null && released == pressed)
                    Act(released);
                else if (released is null)
                    Focus(null);
                break;
            case InputEventKind.Text when Focused is TextField field && field.CanAct:
                field.Type(e.Text!);
                break;
            case InputEventKind.Key:
                RouteKey(e.Key);
                break;
            case InputEventKind.Scroll:
                var under = TopmostTarget(_runtime.ScreenToWorld(e.Position));
                var list = under?.GetComponentInParent<ScrollList>();
                list?.ScrollBy(-e.Amount * list.WheelStep);
                break;
        }
    }

    private bool Act(Selectable? control)
    {
        if (control is null || !control.CanAct)
            return false;
        switch (control)
        {
            case Button button:
                Focus(null);
                return button.Press();
            case TextField field:
                Focus(field);
                return true;
            default:
                return false;
        }
    }

    private void RouteKey(Key key)
    {
        if (Focused is TextField field && field.CanAct)
        {
            if (key == Key.Backspace)
                field.Backspace();
            else if (key == Key.Enter)
            {
                Focus(null);
                field.Submit();
            }
            else if (key == Key.Tab)
                MoveFocus();
            return;
        }
        switch (key)
        {
            case Key.Tab:
                MoveFocus();
                break;
            case Key.Up:
                MoveFocusToward(Vector2.UnitY);
                break;
            case Key.Down:
                MoveFocusToward(-Vector2.UnitY);
                break;
            case Key.Left:
                MoveFocusToward(-Vector2.UnitX);
                break;
            case Key.Right:
                MoveFocusToward(Vector2.UnitX);
                break;
            case Key.Enter or Key.Space when Focused is Button button:
                // A locked cell of a board in play keeps the focus: the next arrow goes on from it.
                if (!button.Press() && FocusGrid.LiveGridOf(button) is null)
                    Focus(null);
                break;
        }
    }

    private void MoveFocus()
    {
        var controls = FocusableControls(withLockedCells: false);
        if (controls.Count == 0)
        {
            Focus(null);
            return;
        }
        var next = Focused is null ? 0 : (controls.IndexOf(Focused) + 1) % controls.Count;
        Focus(controls[next]);
    }

    /// <summary>
    /// Moves focus one cell on within a live grid; otherwise (and from a grid's edge) to the control whose
    /// centre lies nearest in <paramref name="direction"/> (world space, y up), counting a step sideways
    /// twice as far as a step straight on; with nothing focused, to the first.
    /// </summary>
    private void MoveFocusToward(Vector2 direction)
    {
        var controls = FocusableControls(withLockedCells: true);
        if (controls.Count == 0)
            return;
        // A control just pressed may have locked itself (a marked cell): the arrows still start from it.
        if (Focused is null || !Focused.Owner.IsShownInTree)
        {
            Focus(controls[0]);
            return;
        }
        var grid = FocusGrid.LiveGridOf(Focused);
        if (grid?.Step(Focused, (int)direction.X, -(int)direction.Y) is { } neighbour)
        {
            Focus(neighbour);
            return;
        }
        var from = Focused.FocusShape.Placement.LaidOutCentre;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var control in controls)
        {
            if (grid is not null && grid.Holds(control))
                continue;
            var offset = control.FocusShape.Placement.LaidOutCentre - from;
            var along = Vector2.Dot(offset, direction);
            if (control == Focused || along <= 0.5f)
                continue;
            var across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            var score = along + 2f * across;
            if (score < bestScore)
                (best, bestScore) = (control, score);
        }
        if (best is not null)
            Focus(best);
    }

    /// <summary>
    /// The controls keyboard focus can reach now, in tree order: those of an open panel, or all on the
    /// screen; with <paramref name="withLockedCells"/>, the locked cells of a grid in play too.
    /// </summary>
    private List<Selectable> FocusableControls(bool withLockedCells)
    {
        var controls = new List<Selectable>();
        if (OpenModal() is { } modal)
            CollectFocusable(modal, controls, withLockedCells);
        else
        {
            foreach (var root in _runtime.LiveRoots())
                CollectFocusable(root, controls, withLockedCells);
        }
        return controls;
    }

    /// <summary>The last open modal panel in drawing order (the one on top), if any.</summary>
    private SceneObject? OpenModal()
    {
        SceneObject? open = null;
        foreach (var root in _runtime.LiveRoots())
            open = FindOpenModal(root) ?? open;
        return open;
    }

    private SceneObject? FindOpenModal(SceneObject node)
    {
        if (!node.IsShownInTree)
            return null;
        SceneObject? open = node.HasComponent<ModalPanel>() && IsOnScreen(node.Placement.LaidOutCentre) ? node : null;
        foreach (var child in node.Children)
            open = FindOpenModal(child) ?? open;
        return open;
    }

    private void CollectFocusable(SceneObject node, List<Selectable> into, bool withLockedCells)
    {
        if (!node.IsShownInTree)
            return;
        var control = node.GetComponent<Selectable>();
        // A control parked off the screen (a panel slid away) cannot be seen, so it takes no focus.
        if (control is { IsActive: true } && IsOnScreen(control.FocusShape.Placement.LaidOutCentre)
            && (control.CanAct || (withLockedCells && FocusGrid.LiveGridOf(control) is not null)))
            into.Add(control);
        foreach (var child in node.Children)
            CollectFocusable(child, into, withLockedCells);
    }

    private static bool IsWithin(SceneObject node, SceneObject ancestor)
    {
        for (var at = node; at is not null; at = at.Parent)
        {
            if (at == ancestor)
                return true;
        }
        return false;
    }

    private bool IsOnScreen(Vector2 worldPoint) =>
        Math.Abs(worldPoint.X) <= _runtime.Screen.Width / 2f && Math.Abs(worldPoint.Y) <= _runtime.Screen.Height / 2f;

    private SceneObject? TopmostTarget(Vector2 worldPoint)
    {
        var roots = _runtime.LiveRoots();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var hit = TopmostIn(roots[i], worldPoint);
            if (hit is not null)
                return hit;
        }
        return null;
    }

    private static SceneObject? TopmostIn(SceneObject node, Vector2 worldPoint)
    {
        if (!node.IsShownInTree)
            return null;
        var clips = Mask.ClipsChildren(node);
        if (!clips || node.Placement.LaidOutContains(worldPoint))
        {
            for (var i = node.Children.Count - 1; i >= 0; i--)
            {
                var hit = TopmostIn(node.Children[i], worldPoint);
                if (hit is not null)
                    return hit;
            }
        }
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActive: true, RaycastTarget: true } && node.Placement.LaidOutContains(worldPoint))
                return node;
        }
        return null;
    }
}

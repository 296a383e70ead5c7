using System.Numerics;
using Quillmark.Engine.Scenes;

namespace Quillmark.Engine.Ui;

/// <summary>
/// Lines up the shown children of its object, first child first, with <see cref="Spacing"/> between them,
/// the whole line placed by <see cref="ChildAlignment"/>. When it controls the children's width or height
/// it sets it (across the line: the full inner size; along it: an equal share); otherwise the children
/// keep their sizes. It drives the children's anchors and positions while it is enabled.
/// </summary>
public abstract class LayoutGroup : Component
{
    public float Spacing { get; set; }

    public float Padding { get; set; }

    public Alignment ChildAlignment { get; set; } = Alignment.UpperLeft;

    public bool ControlChildWidth { get; set; } = true;

    public bool ControlChildHeight { get; set; } = true;

    /// <summary>Grow or shrink this object along the line to fit its children (a scroll list's content).</summary>
    public bool FitContent { get; set; }

    protected abstract bool IsVertical { get; }

    internal void Arrange(Vector2 ownSize)
    {
        var children = Owner.Children;
        var shown = 0;
        var along = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].IsShown)
                shown++;
        }
        if (shown == 0)
            return;

        var inner = ownSize - new Vector2(2 * Padding);
        var alongInner = IsVertical ? inner.Y : inner.X;
        var share = (alongInner - Spacing * (shown - 1)) / shown;
        var controlAlong = IsVertical ? ControlChildHeight : ControlChildWidth;
        var controlAcross = IsVertical ? ControlChildWidth : ControlChildHeight;

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsShown)
                continue;
            var p = child.Placement;
            var size = p.Size;
            if (controlAlong)
                size = IsVertical ? size with { Y = share } : size with { X = share };
            if (controlAcross)
                size = IsVertical ? size with { X = inner.X } : size with { Y = inner.Y };
            p.Size = size;
            along += IsVertical ? size.Y : size.X;
        }
        along += Spacing * (shown - 1);

        if (FitContent)
        {
            var fitted = along + 2 * Padding;
            Placement.Size = IsVertical ? Placement.Size with { Y = fitted - (ownSize.Y - Placement.Size.Y) } : Placement.Size with { X = fitted - (ownSize.X - Placement.Size.X) };
            ownSize = IsVertical ? ownSize with { Y = fitted } : ownSize with { X = fitted };
            inner = ownSize - new Vector2(2 * Padding);
        }

        var (column, row) = ((int)ChildAlignment % 3, (int)ChildAlignment / 3);
        // Cursor runs along the line in the parent's pivot-centred, y-up space.
        var ownMin = -Placement.Pivot * ownSize + new Vector2(Padding);
        var ownMax = ownMin + inner;
        float cursor;
        if (IsVertical)
            cursor = row switch { 0 => ownMax.Y, 1 => (ownMin.Y + ownMax.Y + along) / 2, _ => ownMin.Y + along };
        else
            cursor = column switch { 0 => ownMin.X, 1 => (ownMin.X + ownMax.X - along) / 2, _ => ownMax.X - along };

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsShown)
                continue;
            var p = child.Placement;
            var size = p.Size;
            Vector2 centre;
            if (IsVertical)
            {
                var x = column switch { 0 => ownMin.X + size.X / 2, 1 => (ownMin.X + ownMax.X) / 2, _ => ownMax.X - size.X / 2 };
                centre = new Vector2(x, cursor - size.Y / 2);
                cursor -= size.Y + Spacing;
            }
            else
            {
                var y = row switch { 0 => ownMax.Y - size.Y / 2, 1 => (ownMin.Y + ownMax.Y) / 2, _ => ownMin.Y + size.Y / 2 };
                centre = new Vector2(cursor + size.X / 2, y);
                cursor += size.X + Spacing;
            }
            // Anchors at the parent's pivot, so the anchored position is the offset from it.
            p.Anchor = Placement.Pivot;
            p.AnchoredPosition = centre + (p.Pivot - new Vector2(0.5f)) * size;
        }
    }
}

/// <summary>Lays its children out left to right.</summary>
public sealed class RowLayout : LayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Lays its children out top to bottom.</summary>
public sealed class ColumnLayout : LayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>
/// A vertically scrolling viewport: its <see cref="Content"/> child moves up and down inside it (mouse
/// wheel, or <see cref="ScrollBy"/>), and children are clipped to the viewport when drawn and tapped.
/// </summary>
public sealed class ScrollList : Component
{
    private float _offset;

    public SceneObject? Content { get; set; }

    /// <summary>How far the content is scrolled down from its top, in reference units.</summary>
    public float Offset => _offset;

    public float WheelStep { get; set; } = 120f;

    public void ScrollBy(float delta) => _offset += delta;

    public void ScrollToTop() => _offset = 0f;

    /// <summary>Keeps the content's top at the viewport's top, moved by the offset, which is held within the content's overflow.</summary>
    internal void PlaceContent(Vector2 viewportSize)
    {
        if (Content is null)
            return;
        var content = Content.Placement;
        var contentHeight = content.RectSizeIn(viewportSize).Y;
        _offset = Math.Clamp(_offset, 0f, Math.Max(0f, contentHeight - viewportSize.Y));
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = new Vector2(0f, _offset);
    }
}

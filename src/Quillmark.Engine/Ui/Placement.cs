using System.Numerics;
using Quillmark.Engine.Scenes;

namespace Quillmark.Engine.Ui;

/// <summary>
/// Where a scene object sits inside its parent's rectangle: anchors (fractions of the parent's width and
/// height), the pivot's position relative to the anchors, the size beyond the anchors' span, pivot,
/// rotation (degrees, counter-clockwise on screen) and scale. Coordinates are y-up.
/// "World" space is screen pixels with the origin at the centre of the screen, y up; a canvas at the root
/// scales its reference resolution into it.
/// </summary>
public sealed class Placement
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private Vector2 _anchorMin = Half;
    private Vector2 _anchorMax = Half;

    // Values of the last layout pass, used for drawing and for routing taps.
    internal Matrix3x2 LaidOutWorld = Matrix3x2.Identity;
    internal Vector2 LaidOutSize;
    internal Vector2 NotifiedSize = new(float.NaN, float.NaN);

    internal Placement(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }

    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }

    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 Anchor { set { _anchorMin = value; _anchorMax = value; } }

    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The width and height beyond the span between the anchors; the plain size when the anchors coincide.</summary>
    public Vector2 Size { get; set; }

    public Vector2 Pivot { get; set; } = Half;

    /// <summary>Rotation in degrees, counter-clockwise as seen on the screen.</summary>
    public float Rotation { get; set; }

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>The actual width and height of the rectangle, from the parent's rectangle and the anchors.</summary>
    public Vector2 RectSize => ParentRectSize() * (_anchorMax - _anchorMin) + Size;

    /// <summary>The lower-left corner relative to the lower anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Size * Pivot;
        set
        {
            var offset = value - OffsetMin;
            Size -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Size * (Vector2.One - Pivot);
        set
        {
            var offset = value - OffsetMax;
            Size += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    /// <summary>Stretches the rectangle over its parent with no margins.</summary>
    public void Stretch(float margin = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        Pivot = Half;
        AnchoredPosition = Vector2.Zero;
        Size = new Vector2(-2 * margin, -2 * margin);
    }

    /// <summary>From this rectangle's pivot-centred local space to world space (screen pixels, centre origin, y up).</summary>
    public Matrix3x2 WorldMatrix => LocalMatrix() * ParentWorldMatrix();

    /// <summary>The pivot's position in world space (the "screen position"); setting it moves the anchored position.</summary>
    public Vector2 WorldPosition
    {
        get => WorldMatrix.Translation;
        set
        {
            Matrix3x2.Invert(ParentWorldMatrix(), out var toParent);
            var inParent = Vector2.Transform(value, toParent);
            AnchoredPosition = inParent - AnchorReferencePoint(ParentRectSize(), ParentPivot());
        }
    }

    /// <summary>The rectangle's corners in its own local space (origin at the pivot).</summary>
    public (Vector2 Min, Vector2 Max) LocalRect(Vector2 size) => (-Pivot * size, (Vector2.One - Pivot) * size);

    /// <summary>The rectangle's size as of the last layout pass (what is drawn and tapped).</summary>
    public Vector2 LaidOutRectSize => LaidOutSize;

    /// <summary>From local (pivot-centred) space to world space, as of the last layout pass.</summary>
    public Matrix3x2 LaidOutWorldMatrix => LaidOutWorld;

    /// <summary>The rectangle of the last layout pass, as four world corners: lower-left, lower-right, upper-right, upper-left.</summary>
    public void LaidOutCorners(Span<Vector2> corners)
    {
        var (min, max) = LocalRect(LaidOutSize);
        corners[0] = Vector2.Transform(min, LaidOutWorld);
        corners[1] = Vector2.Transform(new Vector2(max.X, min.Y), LaidOutWorld);
        corners[2] = Vector2.Transform(max, LaidOutWorld);
        corners[3] = Vector2.Transform(new Vector2(min.X, max.Y), LaidOutWorld);
    }

    /// <summary>The centre of the rectangle of the last layout pass, in world space.</summary>
    public Vector2 LaidOutCentre
    {
        get
        {
            var (min, max) = LocalRect(LaidOutSize);
            return Vector2.Transform((min + max) * 0.5f, LaidOutWorld);
        }
    }

    /// <summary>Whether a world point lies inside the rectangle of the last layout pass.</summary>
    public bool LaidOutContains(Vector2 worldPoint)
    {
        if (!Matrix3x2.Invert(LaidOutWorld, out var toLocal))
            return false;
        var p = Vector2.Transform(worldPoint, toLocal);
        var (min, max) = LocalRect(LaidOutSize);
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    public void CopyFrom(Placement other)
    {
        _anchorMin = other._anchorMin;
        _anchorMax = other._anchorMax;
        AnchoredPosition = other.AnchoredPosition;
        Size = other.Size;
        Pivot = other.Pivot;
        Rotation = other.Rotation;
        Scale = other.Scale;
    }

    internal Matrix3x2 LocalMatrix() => LocalMatrix(ParentRectSize(), ParentPivot());

    internal Matrix3x2 LocalMatrix(Vector2 parentSize, Vector2 parentPivot)
    {
        var canvas = RootCanvas();
        if (canvas is not null)
            return Matrix3x2.CreateScale(canvas.ScaleFactor(Owner.Runtime));
        var position = AnchorReferencePoint(parentSize, parentPivot) + AnchoredPosition;
        return Matrix3x2.CreateScale(Scale)
             * Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f))
             * Matrix3x2.CreateTranslation(position);
    }

    /// <summary>The rectangle's size given its parent's size; a canvas at the root sizes itself from the screen.</summary>
    internal Vector2 RectSizeIn(Vector2 parentSize)
    {
        var canvas = RootCanvas();
        if (canvas is not null)
            return canvas.CanvasSize(Owner.Runtime);
        return parentSize * (_anchorMax - _anchorMin) + Size;
    }

    private Vector2 AnchorReferencePoint(Vector2 parentSize, Vector2 parentPivot)
    {
        var parentMin = -parentPivot * parentSize;
        var anchorMinPoint = parentMin + _anchorMin * parentSize;
        var anchorMaxPoint = parentMin + _anchorMax * parentSize;
        return anchorMinPoint + (anchorMaxPoint - anchorMinPoint) * Pivot;
    }

    private Canvas? RootCanvas() => Owner.Parent is null ? Owner.RootCanvasComponent : null;

    private Vector2 ParentRectSize()
    {
        var parent = Owner.Parent;
        if (parent is null)
            return ScreenSize();
        return parent.Placement.RectSizeIn(parent.Placement.ParentRectSize());
    }

    private Vector2 ParentPivot() => Owner.Parent is null ? Half : Owner.Parent.Placement.Pivot;

    private Matrix3x2 ParentWorldMatrix() => Owner.Parent is null ? Matrix3x2.Identity : Owner.Parent.Placement.WorldMatrix;

    private Vector2 ScreenSize()
    {
        var runtime = Owner.Runtime;
        return runtime is null ? Vector2.Zero : new Vector2(runtime.Screen.Width, runtime.Screen.Height);
    }
}

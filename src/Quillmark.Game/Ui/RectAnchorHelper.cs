using System.Numerics;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;

namespace Quillmark.Game.Ui;

/// <summary>
/// A scene-building tool that sets its object's anchors and margins from a few numbers. Writing a property
/// stores it and applies it: the symmetry modes mirror the upper anchor from the lower one, and a margin m
/// (other than -1, no margin) insets every side by m × m units.
/// </summary>
public sealed class RectAnchorHelper : Component
{
    private const float NoMargin = -1f;

    private Placement? _rect;

    /// <summary>Edits push the fields into the rectangle rather than read them from it.</summary>
    public bool edit;

    private bool _symmetricalXMode;
    private bool _symmetricalYMode;
    private float _xAnchorMin;
    private float _xAnchorMax = 1f;
    private float _yAnchorMin;
    private float _yAnchorMax = 1f;
    private float _margin = NoMargin;

    public bool symmetricalXMode { get => _symmetricalXMode; set { _symmetricalXMode = value; CheckAndSet(); } }

    public bool symmetricalYMode { get => _symmetricalYMode; set { _symmetricalYMode = value; CheckAndSet(); } }

    public float xAnchorMin { get => _xAnchorMin; set { _xAnchorMin = value; CheckAndSet(); } }

    public float xAnchorMax { get => _xAnchorMax; set { _xAnchorMax = value; CheckAndSet(); } }

    public float yAnchorMin { get => _yAnchorMin; set { _yAnchorMin = value; CheckAndSet(); } }

    public float yAnchorMax { get => _yAnchorMax; set { _yAnchorMax = value; CheckAndSet(); } }

    public float margin { get => _margin; set { _margin = value; CheckAndSet(); } }

    private Placement Rect => _rect ??= Placement;

    public void SetMargin(float f) => margin = f;

    /// <summary>Applies the symmetry modes, then pushes the values into the rectangle.</summary>
    public void CheckAndSet()
    {
        if (_symmetricalXMode)
            _xAnchorMax = 1f - _xAnchorMin;
        if (_symmetricalYMode)
            _yAnchorMax = 1f - _yAnchorMin;
        SetValues();
    }

    public void SetValues()
    {
        Rect.AnchorMin = new Vector2(_xAnchorMin, _yAnchorMin);
        Rect.AnchorMax = new Vector2(_xAnchorMax, _yAnchorMax);
        if (_margin == NoMargin)
            return;
        var inset = _margin * _margin;
        Rect.OffsetMin = new Vector2(inset, inset);
        Rect.OffsetMax = new Vector2(-inset, -inset);
    }

    public void GetValues()
    {
        _xAnchorMin = Rect.AnchorMin.X;
        _yAnchorMin = Rect.AnchorMin.Y;
        _xAnchorMax = Rect.AnchorMax.X;
        _yAnchorMax = Rect.AnchorMax.Y;
    }

    /// <summary>Stretches the rectangle over its parent, unscaled.</summary>
    public void PrepareRect()
    {
        Rect.AnchorMin = Vector2.Zero;
        Rect.AnchorMax = Vector2.One;
        Rect.OffsetMin = Vector2.Zero;
        Rect.OffsetMax = Vector2.Zero;
        Rect.Scale = Vector2.One;
    }

    /// <summary>Starts over from a rectangle stretched over its parent.</summary>
    public void Reset()
    {
        PrepareRect();
        GetValues();
    }

    /// <summary>After the fields were edited by hand: mirrors what the symmetry modes ask for, then pushes or reads back.</summary>
    public void OnValuesEdited()
    {
        if (_symmetricalXMode)
        {
            _xAnchorMax = 1f - _xAnchorMin;
            CheckAndSet();
        }
        if (_symmetricalYMode)
        {
            _yAnchorMax = 1f - _yAnchorMin;
            CheckAndSet();
        }
        if (edit)
            SetValues();
        else
            GetValues();
    }
}

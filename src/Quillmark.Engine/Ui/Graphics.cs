using Quillmark.Engine.Assets;
using Quillmark.Engine.Scenes;

namespace Quillmark.Engine.Ui;

public enum Alignment
{
    UpperLeft, UpperCentre, UpperRight,
    MiddleLeft, MiddleCentre, MiddleRight,
    LowerLeft, LowerCentre, LowerRight,
}

/// <summary>Something drawn in its object's rectangle. A raycast target catches taps (for itself or the nearest button above it).</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture with a colour. Filled images show only part of the picture: <see cref="FillAmount"/> (held
/// between 0 and 1) of it, growing from <see cref="FillOrigin"/>: horizontal 0 left / 1 right; vertical
/// 0 bottom / 1 top; radial 360 0 bottom / 1 right / 2 top / 3 left, clockwise unless told otherwise.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>For sliced images: the width of the picture's unstretched border, in picture pixels.</summary>
    public float SliceBorder { get; set; }

    /// <summary>For sliced images: how many reference units one border pixel takes.</summary>
    public float SliceScale { get; set; } = 1f;

    /// <summary>Draw the picture at its own aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

public enum FontFace { Regular, Bold, Icons }

/// <summary>A line or block of text drawn in its object's rectangle.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";

    /// <summary>Height of a line in reference units.</summary>
    public float FontSize { get; set; } = 48f;

    public FontFace Face { get; set; } = FontFace.Regular;

    public Alignment Alignment { get; set; } = Alignment.MiddleCentre;

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Shrink the font, down to half its size, when the text would not fit.</summary>
    public bool ShrinkToFit { get; set; }
}

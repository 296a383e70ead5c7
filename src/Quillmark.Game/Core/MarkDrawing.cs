using System.Collections;
using Quillmark.Engine;
using Quillmark.Engine.Assets;
using Quillmark.Engine.Timing;
using Quillmark.Engine.Ui;

namespace Quillmark.Game.Core;

/// <summary>Whoever draws marks: runs their fills and keeps the second stroke of the last cross it drew.</summary>
public interface IMarkOwner
{
    Image? cloneCross { get; set; }

    Runtime Runtime { get; }

    Routine StartRoutine(IEnumerator routine);
}

/// <summary>
/// The chalk drawing of a mark in a cell image. A nought is one radial fill; a cross is the cell image
/// turned to 45 degrees and a copy of it turned to −45, filled from the top one after the other. The input
/// gate opens when the last stroke is full.
/// </summary>
public static class MarkDrawing
{
    /// <summary>Fill per second of a stroke: about a third of a second each.</summary>
    public const float StrokeSpeed = 3f;

    /// <summary>Starts drawing <paramref name="side"/> in <paramref name="cellImage"/> and locks the cell's button.
    /// The mark shows at full alpha in the cell image's own colour; the side's chalk colour is in its picture.</summary>
    public static void Draw(IMarkOwner owner, Image cellImage, Sprite side, Button? cellButton)
    {
        cellImage.Sprite = side;
        cellImage.Color = cellImage.Color.WithAlpha(1f);
        cellImage.Type = ImageType.Filled;
        if (Sides.IsCross(side))
        {
            cellImage.FillMethod = FillMethod.Vertical;
            cellImage.FillOrigin = 1;
            // The copy is made before the first stroke grows, so it starts as empty as the cell image.
            var copy = cellImage.Owner.CopyUnder(cellImage.Owner.Parent).GetComponent<Image>()!;
            owner.cloneCross = copy;
            GameValues.crossCloneList.Add(copy.Owner);
            cellImage.Placement.Rotation = 45f;
            owner.StartRoutine(FillSprite(owner, cellImage, StrokeSpeed, secondStroke: copy));
            copy.Placement.Rotation = -45f;
        }
        else
        {
            cellImage.FillMethod = FillMethod.Radial360;
            owner.StartRoutine(FillSprite(owner, cellImage, StrokeSpeed));
        }
        if (cellButton is not null)
            cellButton.Interactable = false;
    }

    /// <summary>
    /// Fills one stroke, then starts the cross's own second stroke or opens the input gate. A stroke whose
    /// cell was cleared by a reset of the board stops growing, so the empty cell stays empty. Each cross
    /// keeps hold of its own second stroke: a mark from the other device may start drawing before the
    /// last one is finished.
    /// </summary>
    public static IEnumerator FillSprite(IMarkOwner owner, Image imageObj, float speed, Image? secondStroke = null)
    {
        var side = imageObj.Sprite;
        while (imageObj.FillAmount != 1f && imageObj.Sprite == side)
        {
            imageObj.FillAmount += speed * owner.Runtime.Clock.DeltaTime;
            yield return null;
        }
        if (secondStroke is not null && imageObj.Sprite == side)
            owner.StartRoutine(FillSprite(owner, secondStroke, StrokeSpeed));
        else
            GameValues.isInput = true;
    }
}

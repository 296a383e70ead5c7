using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;

namespace Quillmark.Game.Ui;

/// <summary>
/// Lays a group of menu elements out in a row in landscape and in a column in portrait, whenever its own
/// rectangle changes size. It swaps the layout group on <see cref="layoutGroupObject"/>; the elements keep
/// their own sizes.
/// </summary>
public sealed class RearrangeUIElement : Component
{
    private const float Spacing = 10f;

    /// <summary>The object whose children are laid out.</summary>
    public SceneObject layoutGroupObject = null!;

    protected override void OnPlacementSizeChanged() => SetScreenResLayoutGroup();

    public void SetScreenResLayoutGroup()
    {
        switch (ScreenShape.Of(Placement.RectSize))
        {
            case Orientation.Landscape:
                RemoveAtOnce<ColumnLayout>();
                AddLayoutGroup(isVertical: false);
                break;
            case Orientation.Portrait:
                RemoveAtOnce<RowLayout>();
                AddLayoutGroup(isVertical: true);
                break;
        }
    }

    /// <summary>Adds a column (<paramref name="isVertical"/>) or a row layout group, unless one of that direction is there.</summary>
    public void AddLayoutGroup(bool isVertical)
    {
        if (isVertical ? layoutGroupObject.HasComponent<ColumnLayout>() : layoutGroupObject.HasComponent<RowLayout>())
            return;
        LayoutGroup group = isVertical ? layoutGroupObject.AddComponent<ColumnLayout>() : layoutGroupObject.AddComponent<RowLayout>();
        group.ControlChildHeight = false;
        group.ControlChildWidth = false;
        group.ChildAlignment = Alignment.MiddleCentre;
        group.Spacing = Spacing;
    }

    private void RemoveAtOnce<T>() where T : LayoutGroup
    {
        if (layoutGroupObject.GetComponent<T>() is { } group)
            layoutGroupObject.RemoveComponent(group);
    }
}

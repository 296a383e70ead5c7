using Quillmark.Engine.Scenes;

namespace Quillmark.Engine.Ui;

/// <summary>
/// Clips its object's children to its rectangle, when drawn and when tapped, as a scroll list does; the
/// object's own graphics are not clipped. A shine sweeping across a title stays on the title.
/// </summary>
public sealed class Mask : Component
{
    /// <summary>Whether an object clips its children: it holds a mask or a scroll list.</summary>
    public static bool ClipsChildren(SceneObject node) => node.HasComponent<Mask>() || node.HasComponent<ScrollList>();
}

/*
 * Checks where the menu scene puts its parts at different screen sizes, and how RectAnchorHelper
 * edits a rectangle. The menu tests open the scene through MenuTable, change the size or tap their
 * way to a canvas, let a frame or a layout pass run, and then read the placements or the layout
 * group. The helper tests need no runtime: they build bare scene objects, edit them through the
 * helper and read the placement back. Two tables of cases feed the theories, one of screen shapes
 * and one of edits with their expected anchors and offsets.
 */
using System.Numerics;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;
using Quillmark.Game.Ui;
using static Quillmark.Game.Tests.MenuTable;

namespace Quillmark.Game.Tests;

/// <summary>
/// Test classes with the same collection name do not run in parallel with each other, which matters
/// here because opening a table resets process-wide state.
/// </summary>
[Collection(MatchStateCollection.Name)]
public class MenuLayoutTests
{
    /// <summary>
    /// The pair 1079x1080 and 1000x1000 pins the boundary: one pixel taller than wide is still a
    /// column, while equal sides already count as a row.
    /// </summary>
    public static TheoryData<int, int, bool> ScreenShapes => new()
    {
        // width, height, tiles in a row
        { 1080, 1920, false },
        { 720, 1600, false },
        { 1080, 2520, false },
        { 1079, 1080, false },
        { 1000, 1000, true },
        { 1024, 768, true },
        { 1920, 1080, true },
        { 2560, 1080, true },
    };

    [Theory]
    [MemberData(nameof(ScreenShapes))]
    public void Every_menu_screen_fits_the_screen_with_its_tiles_in_a_row_in_landscape_and_a_column_in_portrait(int width, int height, bool row)
    {
        var table = Open(width, height);
        // All canvases are shown together so that a single layout pass places them. They may cover
        // each other, because the overlap check below compares elements within one canvas.
        foreach (var canvas in table.At(Screens).Children)
            canvas.Show();
        table.Runtime.Layout();

        // Laid-out coordinates have their origin in the middle of the screen, so 1080x1920 spans
        // -540 to 540 across and -960 to 960 up.
        var screen = new ScreenRect(-width / 2f, -height / 2f, width / 2f, height / 2f);
        foreach (var canvas in table.At(Screens).Children)
        {
            // The cards and their backdrops are left out because they lie over the menu or off the
            // screen. The Buttons container is replaced by its tiles, which are what must fit and
            // stay apart; a canvas without one adds nothing.
            var elements = canvas.Children.Where(e => e.Name is not ("SettingsCanvas" or "SettingsBackdrop" or "ResultsCanvas" or "ResultsBackdrop" or "Buttons"))
                .Concat(canvas.FindChild("Buttons")?.Children ?? [])
                .ToArray();
            foreach (var element in elements)
            {
                var rect = ScreenRect.Of(element);
                Assert.True(screen.Contains(rect), $"{element.Path} leaves the {width}x{height} screen: {rect}");
                foreach (var other in elements.Where(o => o != element))
                    Assert.False(rect.Overlaps(ScreenRect.Of(other)), $"{element.Path} overlaps {other.Path} on {width}x{height}");
            }
            if (canvas.FindChild("Buttons") is not { } tiles)
                continue;
            var centres = tiles.Children.Select(t => t.Placement.LaidOutCentre).ToArray();
            // Tiles in a row share their Y and tiles in a column share their X, within 0.01. Y
            // grows upwards, so the first tile of a column has the larger Y.
            Assert.All(centres, c => Assert.Equal(row ? centres[0].Y : centres[0].X, row ? c.Y : c.X, 0.01f));
            Assert.True(row ? centres[0].X < centres[1].X : centres[0].Y > centres[1].Y, "the tiles are not in their order");
        }

        foreach (var panel in new[] { SettingsPanel, ResultsPanel })
        {
            // The trigger slides the card in, and one second lets the animation end before the
            // card is measured. Firing it again sends the card away before the next one is
            // checked.
            table.At(panel).GetComponent<Animator>()!.SetTrigger(Menu.MenuNames.SlidePanelTrigger);
            table.Driver.RunFor(1f);
            Assert.True(screen.Contains(ScreenRect.Of(table.At(panel))), $"{panel} leaves the {width}x{height} screen");
            table.At(panel).GetComponent<Animator>()!.SetTrigger(Menu.MenuNames.SlidePanelTrigger);
            table.Driver.RunFor(1f);
        }
    }

    [Fact]
    public void Turning_the_screen_swaps_the_layout_group_and_repeated_resizes_add_no_second_one()
    {
        var table = Open();
        table.Tap(StartCanvas + "/PlayButton");
        var tiles = table.At(MenuCanvas + "/Buttons");
        // The first three sizes are all portrait and must keep one column group; the fourth turns
        // to landscape, the fifth resizes within it and the last turns back.
        var sizes = new (int Width, int Height, Type Group)[]
        {
            (1080, 1920, typeof(ColumnLayout)),
            (1000, 1900, typeof(ColumnLayout)),
            (900, 1920, typeof(ColumnLayout)),
            (1920, 1080, typeof(RowLayout)),
            (1800, 1000, typeof(RowLayout)),
            (1080, 1920, typeof(ColumnLayout)),
        };

        foreach (var (width, height, group) in sizes)
        {
            table.Runtime.SetScreenSize(width, height);
            table.Driver.Step();
            var groups = new List<LayoutGroup>();
            tiles.GetComponents(groups);
            // Single fails both when the old group is left beside the new one and when a resize
            // adds a duplicate.
            var only = Assert.Single(groups);
            Assert.IsType(group, only);
            // A swapped-in group must have the same settings as the one it replaces, or the tiles
            // would be resized or shifted after a turn.
            Assert.Equal((false, false, Alignment.MiddleCentre, 10f), (only.ControlChildWidth, only.ControlChildHeight, only.ChildAlignment, only.Spacing));
        }
    }

    [Fact]
    public void A_menu_hidden_while_the_screen_turns_is_laid_out_for_the_new_shape_when_it_shows()
    {
        var table = Open();
        table.Tap(StartCanvas + "/PlayButton");
        table.Tap(MenuCanvas + "/Buttons/MultiPlayerButton");
        // The menu canvas is hidden at this point, so the turn happens while its tiles are out of
        // sight. The frame run by the back tap must be enough to give them the row.
        table.Runtime.SetScreenSize(1920, 1080);
        table.Driver.Step();

        table.Tap(MultiPlayerCanvas + "/BackButton");

        Assert.True(table.At(MenuCanvas + "/Buttons").HasComponent<RowLayout>());
    }

    /// <summary>
    /// A margin insets by its square and replaces the old offsets: 3 gives 9, and 0.5 gives 0.25.
    /// Anchor edits leave the offsets alone. In a symmetrical mode the maximum is one minus the
    /// minimum, so 0.1 gives 0.9 even though 0.5 was set. A negative margin is ignored: after 2
    /// then -1 the inset stays 4, not 1.
    /// </summary>
    public static TheoryData<Action<RectAnchorHelper>, Vector2, Vector2, Vector2, Vector2> AnchorEdits => new()
    {
        // edits, anchor min, anchor max, offset min, offset max (the rectangle starts with offsets (5, 6) and (-7, -8))
        { h => h.margin = 3f, Vector2.Zero, Vector2.One, new(9f, 9f), new(-9f, -9f) },
        { h => h.SetMargin(0.5f), Vector2.Zero, Vector2.One, new(0.25f, 0.25f), new(-0.25f, -0.25f) },
        { h => h.xAnchorMin = 0.2f, new(0.2f, 0f), Vector2.One, new(5f, 6f), new(-7f, -8f) },
        { h => { h.symmetricalXMode = true; h.xAnchorMin = 0.2f; }, new(0.2f, 0f), new(0.8f, 1f), new(5f, 6f), new(-7f, -8f) },
        { h => { h.symmetricalYMode = true; h.yAnchorMin = 0.1f; h.yAnchorMax = 0.5f; }, new(0f, 0.1f), new(1f, 0.9f), new(5f, 6f), new(-7f, -8f) },
        { h => { h.margin = 2f; h.margin = -1f; }, Vector2.Zero, Vector2.One, new(4f, 4f), new(-4f, -4f) },
    };

    [Theory]
    [MemberData(nameof(AnchorEdits))]
    public void The_anchor_helper_sets_anchors_mirrors_them_and_insets_by_the_square_of_the_margin(Action<RectAnchorHelper> edit, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var parent = new SceneObject("Parent");
        parent.Placement.Size = new Vector2(400f, 300f);
        var obj = new SceneObject("Rect", parent);
        obj.Placement.Stretch();
        obj.Placement.OffsetMin = new Vector2(5f, 6f);
        obj.Placement.OffsetMax = new Vector2(-7f, -8f);
        var helper = obj.AddComponent<RectAnchorHelper>();

        edit(helper);

        var p = obj.Placement;
        Assert.Equal((anchorMin, anchorMax, offsetMin, offsetMax), (p.AnchorMin, p.AnchorMax, p.OffsetMin, p.OffsetMax));
    }

    [Fact]
    public void Resetting_the_anchor_helper_stretches_its_rectangle_and_reads_the_anchors_back()
    {
        var obj = new SceneObject("Rect");
        obj.Placement.Anchor = new Vector2(0.3f);
        obj.Placement.Size = new Vector2(50f);
        obj.Placement.Scale = new Vector2(2f);
        var helper = obj.AddComponent<RectAnchorHelper>();
        // Moving an anchor first makes the read-back visible: the helper must drop this 0.4 and
        // report 0 after the reset.
        helper.xAnchorMin = 0.4f;

        helper.Reset();

        Assert.Equal((0f, 1f, 0f, 1f), (helper.xAnchorMin, helper.xAnchorMax, helper.yAnchorMin, helper.yAnchorMax));
        Assert.Equal((Vector2.Zero, Vector2.Zero, Vector2.One), (obj.Placement.OffsetMin, obj.Placement.OffsetMax, obj.Placement.Scale));
        Assert.Equal(new Vector2(400f, 200f), RectSizeIn(obj, new Vector2(400f, 200f)));
    }

    /// <summary>
    /// A rectangle's size is the share of the parent between its anchors plus its own Size.
    /// Stretched from 0 to 1 with Size zero, it is exactly the parent's 400x200; a Size left at 50
    /// would give 450x250.
    /// </summary>
    private static Vector2 RectSizeIn(SceneObject obj, Vector2 parentSize) => parentSize * (obj.Placement.AnchorMax - obj.Placement.AnchorMin) + obj.Placement.Size;
}

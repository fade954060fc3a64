/*
 * Checks where widgets end up in pixels, for anchors under different canvas scales, rows, lists,
 * grids, and scaled or re-parented widgets, and how text is wrapped. The layout tests build
 * widgets on a UiRig canvas in canvas units, then read PixelRect or ask the interface for a
 * rectangle. They run no frame first, so places must be worked out on demand. Pixel rectangles
 * count y down from the top, while raycast points and ScreenPosition count it up from the bottom.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class UiLayoutTests
{
    // Canvas scale at each screen, matching width and height half and half from 1280x720.
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1024, 768, 0.923760f)]
    public void Anchors_place_widgets_on_every_screen(int w, int h, float scale)
    {
        var rig = new UiRig(w, h);
        // At 1024x768 the factor is sqrt(1024 / 1280 * 768 / 720) = sqrt(0.8 * 1.0667) = 0.92376.
        // This is a geometric mean; a plain average would give 0.9333.
        Assert.Equal(scale, rig.Canvas.ScaleFactor, 4);
        // The canvas size in its own units, about 1108.5 by 831.4 for 1024x768. Expected
        // rectangles are written in these units and Px turns them into pixels.
        float cw = w / scale, ch = h / scale;

        Rect Px(Rect canvasUnits) => new(canvasUnits.X * scale, canvasUnits.Y * scale, canvasUnits.Width * scale, canvasUnits.Height * scale);
        // Offsets count right and down from the anchor, so BottomRight takes negative ones: its x
        // is cw - 20 - 100. On a stretched axis the size is added to the parent's, so -40 makes
        // Bar cw - 40 wide, with 20 free on each side.
        var cases = new (SceneObject Obj, Rect Expected)[]
        {
            (rig.Root.CreateUi("TopLeft", UiAnchor.TopLeft, new(20, 10), new(200, 50)), new Rect(20, 10, 200, 50)),
            (rig.Root.CreateUi("BottomRight", UiAnchor.BottomRight, new(-20, -10), new(100, 40)), new Rect(cw - 120, ch - 50, 100, 40)),
            (rig.Root.CreateUi("Center", UiAnchor.Center, Vector2.Zero, new(400, 300)), new Rect(cw / 2 - 200, ch / 2 - 150, 400, 300)),
            (rig.Root.CreateUi("Top", UiAnchor.Top, new(0, 8), new(300, 40)), new Rect(cw / 2 - 150, 8, 300, 40)),
            (rig.Root.CreateUi("Bar", UiAnchor.StretchBottom, new(0, -5), new(-40, 60)), new Rect(20, ch - 65, cw - 40, 60)),
        };
        SceneObject full = rig.Root.CreateUi("Full", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        full.GetBehaviour<UiRect>()!.Stretch(10, 10, 10, 10);

        foreach (var (obj, expected) in cases.Append((full, new Rect(10, 10, cw - 20, ch - 20))))
        {
            // The rectangle asked for one widget and the one from the full layout pass are held to
            // the same numbers, so the two cannot drift apart unnoticed.
            Assert.True(rig.E.Ui.TryGetScreenRect(obj, out Rect px), obj.Name);
            AssertRect(Px(expected), px, obj.Name);
            AssertRect(Px(expected), rig.E.Ui.BuildLayout().Single(n => n.Object == obj).PixelRect, obj.Name + " (pass)");
        }
    }

    [Fact]
    public void A_constant_scale_canvas_ignores_the_screen_size()
    {
        var rig = new UiRig(1920, 1080);
        rig.Canvas.ScaleMode = CanvasScaleMode.ConstantScale;
        rig.Canvas.ConstantScale = 2;
        // Scale 2 turns 100x50 into 200x100 pixels, which end at the corner: 1920 - 200 = 1720 and
        // 1080 - 100 = 980.
        SceneObject o = rig.Root.CreateUi("Box", UiAnchor.BottomRight, Vector2.Zero, new(100, 50));
        AssertRect(new Rect(1720, 980, 200, 100), o.GetBehaviour<UiRect>()!.PixelRect, "box");
    }

    /// <summary>
    /// The shown children take 50 + 8 + 80 + 8 + 50 = 196. Centred in the 380 that the padding
    /// leaves, they start at 10 + (380 - 196) / 2 = 102. Each is centred on its own in the inner
    /// height of 90: 5 + (90 - 40) / 2 = 30 for a and c, and 20 for b.
    /// </summary>
    [Theory]
    [InlineData(UiAlign.TopLeft, "10,5 68,5 156,5")]
    [InlineData(UiAlign.Center, "102,30 160,20 248,30")]
    public void A_horizontal_row_places_shown_children_in_order(UiAlign align, string expected)
    {
        var rig = new UiRig();
        SceneObject row = rig.Root.CreateUi("Row", UiAnchor.TopLeft, Vector2.Zero, new(400, 100));
        HorizontalLayout h = row.AddBehaviour<HorizontalLayout>();
        h.Padding = new UiPadding(10, 5, 10, 5);
        h.Spacing = 8;
        h.ChildAlignment = align;
        // The row overrides a child's own anchor and offset, so 500, 500 must leave no trace. The
        // hidden child must take up neither width nor spacing.
        row.CreateUi("a", UiAnchor.Center, new(500, 500), new(50, 40));
        row.CreateUi("hidden", UiAnchor.Center, Vector2.Zero, new(999, 999)).SetActive(false);
        row.CreateUi("b", UiAnchor.TopLeft, Vector2.Zero, new(80, 60));
        row.CreateUi("c", UiAnchor.Center, Vector2.Zero, new(50, 40));

        string got = string.Join(" ", new[] { "a", "b", "c" }.Select(n => row.Find(n)!.GetBehaviour<UiRect>()!.PixelRect)
            .Select(r => $"{r.X:0.#},{r.Y:0.#}"));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_vertical_list_stacks_children_and_can_give_them_its_width()
    {
        var rig = new UiRig();
        SceneObject list = rig.Root.CreateUi("Kill list", UiAnchor.TopLeft, new(0, 0), new(300, 400));
        VerticalLayout v = list.AddBehaviour<VerticalLayout>();
        v.Padding = new UiPadding(4);
        v.Spacing = 6;
        // Each child gets the inner width, 300 - 2 * 4 = 292, instead of its own 100. Heights stay
        // 30, so the tops are 30 + 6 = 36 apart: 4, 40, 76.
        v.ControlChildWidth = true;
        for (int i = 0; i < 3; i++) list.CreateUi("kill " + i, UiAnchor.Center, Vector2.Zero, new(100, 30));

        string got = string.Join(" ", list.Children.Select(c => c.GetBehaviour<UiRect>()!.PixelRect).Select(r => $"{r.X:0.#},{r.Y:0.#},{r.Width:0.#}"));
        Assert.Equal("4,4,292 4,40,292 4,76,292", got);
    }

    /// <summary>
    /// A width of 330 holds three columns, as 3 * 100 + 2 * 10 = 320 fits and a fourth would need
    /// 430. A fixed row count of 1 puts the five cells side by side even past that width, the last
    /// at 440.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, "0,0 110,0 220,0 0,60 110,60")]
    [InlineData(GridConstraint.FixedColumnCount, 2, "0,0 110,0 0,60 110,60 0,120")]
    [InlineData(GridConstraint.FixedRowCount, 1, "0,0 110,0 220,0 330,0 440,0")]
    public void A_grid_fills_rows_of_equal_cells(GridConstraint constraint, int count, string expected)
    {
        var rig = new UiRig();
        SceneObject grid = rig.Root.CreateUi("Grid", UiAnchor.TopLeft, Vector2.Zero, new(330, 400));
        GridLayout g = grid.AddBehaviour<GridLayout>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = constraint;
        g.ConstraintCount = count;
        for (int i = 0; i < 5; i++) grid.CreateUi(i.ToString(), UiAnchor.Center, Vector2.Zero, new(10, 10));

        string got = string.Join(" ", grid.Children.Select(c => c.GetBehaviour<UiRect>()!.PixelRect).Select(r => $"{r.X:0.#},{r.Y:0.#}"));
        Assert.Equal(expected, got);
        // The children's own 10x10 gives way to the cell size.
        Assert.All(grid.Children, c => Assert.Equal(new Vector2(100, 50), c.GetBehaviour<UiRect>()!.PixelRect.Size));
    }

    [Fact]
    public void A_scaled_widget_scales_its_children_about_its_pivot_for_drawing_and_hits()
    {
        var rig = new UiRig();
        SceneObject panel = rig.Root.CreateImage("Panel", UiAnchor.TopLeft, new(100, 100), new(100, 100)).Object;
        // The panel doubles but keeps its top left corner, so that is where its pivot lies. The
        // child's offset and size double with it: 100 + 2 * 10 = 120, and 40 wide.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        SceneObject child = panel.CreateImage("Child", UiAnchor.TopLeft, new(10, 10), new(20, 20)).Object;

        AssertRect(new Rect(100, 100, 200, 200), panel.GetBehaviour<UiRect>()!.PixelRect, "panel");
        AssertRect(new Rect(120, 120, 40, 40), child.GetBehaviour<UiRect>()!.PixelRect, "child");
        // Both points lie outside the unscaled rectangles, 110 to 130 for the child and 100 to 200
        // for the panel, so they hit only if the scale is applied.
        Assert.Equal("Child", rig.E.Ui.Raycast(rig.Screen(155, 155))?.Name);
        Assert.Equal("Panel", rig.E.Ui.Raycast(rig.Screen(250, 250))?.Name);
    }

    [Fact]
    public void A_widget_moved_to_another_parent_can_keep_its_place_on_screen()
    {
        var rig = new UiRig(1024, 768);
        SceneObject row = rig.Root.CreateUi("Character buttons", UiAnchor.Bottom, new(0, -10), new(600, 120));
        row.AddBehaviour<HorizontalLayout>().Spacing = 10;
        row.CreateUi("0", UiAnchor.Center, Vector2.Zero, new(100, 100));
        SceneObject second = row.CreateUi("1", UiAnchor.Center, Vector2.Zero, new(100, 100));
        SceneObject settings = rig.Root.CreateUi("Settings", UiAnchor.TopRight, new(-50, 30), new(300, 300));

        UiRect r = second.GetBehaviour<UiRect>()!;
        // The row decides this place, not the child's own offset, so it is read before the move.
        // Settings has another anchor and no layout, so the call has to find an offset that gives
        // the same pixels there.
        Rect before = r.PixelRect;
        r.SetParentKeepingScreenPlace(settings);
        Assert.Same(settings, second.Parent);
        AssertRect(before, r.PixelRect, "moved");

        // ScreenPosition has y up, so -20 moves the widget down, which is +20 in PixelRect.
        r.ScreenPosition += new Vector2(30, -20);
        AssertRect(before.Offset(new Vector2(30, 20)), r.PixelRect, "nudged");
    }

    [Fact]
    public void Word_wrap_keeps_lines_inside_the_width_and_honours_line_breaks()
    {
        const float size = 16, width = 120;
        string text = "Price: 120\n Damage: 2.5\nA rather long sentence that must wrap onto several lines, Supercalifragilistic";
        List<string> lines = TextMetrics.Wrap(text, size, FontStyle.Sans, width);

        Assert.Equal("Price: 120", lines[0]);
        // The space after a line break in the text is kept, not trimmed.
        Assert.Equal(" Damage: 2.5", lines[1]);
        // This covers the 20-letter last word too, so a word wider than the line has to be split.
        Assert.All(lines, l => Assert.True(TextMetrics.Width(l, size) <= width, $"'{l}' is too wide"));
        Assert.True(lines.Count > 4);
        // Wrapping may drop spaces at a break but must not lose, repeat or reorder letters, so the
        // third paragraph is compared with its spaces removed.
        Assert.Equal(text.Split('\n')[2].Replace(" ", ""), string.Concat(lines.Skip(2)).Replace(" ", ""));
        // With wrap off the width of 10 has no effect.
        Assert.Equal(new[] { "no wrap at all here" }, TextMetrics.Wrap("no wrap at all here", size, FontStyle.Sans, 10, wrap: false));
    }

    /// <summary>
    /// Compares position and size to within 0.01 pixel, because scales such as 0.92376 leave float
    /// rounding that exact equality could trip over.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual, string what)
    {
        const float eps = 0.01f;
        bool ok = MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps;
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }
}

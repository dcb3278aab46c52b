/*
 * Checks how anchors, offsets, canvas scale, transforms and the column and grid layouts turn into
 * screen rectangles. Each test builds elements on the fixture's canvas, sets their properties and
 * steps the world once, since ScreenRect is read only after the layout of a frame. X runs right
 * and Y runs down from the top-left corner, and at the 1920x1080 reference size one canvas unit is
 * one pixel.
 */
using System.Numerics;
using Emberlane.Engine.UI;

namespace Emberlane.Engine.Tests.UI;

public class LayoutTests : UIFixture
{
    // anchorMin, anchorMax, pivot, offsetMin, offsetMax -> expected rect on a 1920x1080 screen
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 110f, 70f, 10f, 20f, 100f, 50f)]                  // top-left, fixed size
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -200f, -100f, 0f, 0f, 1720f, 980f, 200f, 100f)]             // bottom-right corner
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, -50f, -50f, 50f, 50f, 910f, 490f, 100f, 100f)]  // centred
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 20f, 30f, -40f, -50f, 20f, 30f, 1860f, 1000f)]          // stretched with margins
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -120f, 0f, 0f, 0f, 960f, 1920f, 120f)]                // bottom bar
    public void Anchors_and_offsets_place_the_rect(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float ominX, float ominY, float omaxX, float omaxY, float x, float y, float w, float h)
    {
        var r = UIBuild.Element(Canvas, "e");
        r.AnchorMin = new Vector2(aminX, aminY); r.AnchorMax = new Vector2(amaxX, amaxY);
        r.Pivot = new Vector2(px, py);
        r.OffsetMin = new Vector2(ominX, ominY); r.OffsetMax = new Vector2(omaxX, omaxY);
        // Each edge is its anchor times the screen size plus its offset. For the stretched case
        // the left edge is 20 and the right edge 1920 - 40 = 1880, so the width is 1860. The pivot
        // plays no part while the element is neither scaled nor moved.
        World.Step();
        Assert.Equal(new RectF(x, y, w, h), r.ScreenRect);
    }

    /// <summary>
    /// A match of 1 takes the scale from the height, 1024 / 1080, and 0 takes it from the width,
    /// 1280 / 1920. The last two cases share a screen whose shape differs from the reference, so
    /// they show which side was used.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, 1f, 1f)]
    [InlineData(960f, 540f, 1f, 0.5f)]
    [InlineData(1280f, 1024f, 1f, 1024f / 1080f)]
    [InlineData(1280f, 1024f, 0f, 1280f / 1920f)]
    public void Screen_canvases_scale_from_the_reference_size(float sw, float sh, float match, float scale)
    {
        Script.ScreenSize = new Vector2(sw, sh);
        Canvas.MatchHeight = match;
        // Anchored in the bottom-right corner, so its position depends on both the screen size and
        // the scaled size of the element.
        var corner = UIBuild.Element(Canvas, "corner").Place(Vector2.One, Vector2.Zero, new Vector2(200, 100));
        World.Step();
        Assert.Equal(scale, Canvas.Scale, 5);
        var r = corner.ScreenRect;
        Assert.Equal(sw - 200 * scale, r.X, 3);
        Assert.Equal(sh - 100 * scale, r.Y, 3);
        Assert.Equal(200 * scale, r.Width, 3);
    }

    [Fact]
    public void Local_position_moves_and_local_scale_scales_about_the_pivot_children_included()
    {
        var panel = UIBuild.Element(Canvas, "panel").Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100), Vector2.Zero);
        panel.Pivot = new Vector2(0.5f, 0.5f);
        panel.OffsetMin = new Vector2(100, 100); panel.OffsetMax = new Vector2(300, 200);
        var child = UIBuild.Element(panel, "child").Stretch(10, 10, 10, 10);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        panel.Transform.LocalPosition = new Vector3(40, 0, 0);
        // The unscaled panel spans 100,100 to 300,200 with its pivot at 200,150. Halving about
        // that point gives 150,125 with size 100x50, and the move adds 40 to X. The child starts
        // at 110,110 and goes through the same steps: 200 - 90 / 2 + 40 = 195 and 150 - 40 / 2 =
        // 130.
        World.Step();
        Assert.Equal(new RectF(190, 125, 100, 50), panel.ScreenRect);
        Assert.Equal(new RectF(195, 130, 90, 40), child.ScreenRect);
    }

    [Fact]
    public void Column_stacks_children_and_fits_its_height()
    {
        var col = UIBuild.Element(Canvas, "col").Place(Vector2.Zero, new Vector2(100, 50), new Vector2(300, 10), Vector2.Zero);
        var layout = col.SceneObject.Add<UIColumn>();
        layout.Padding = new Padding(5, 10, 5, 20);
        layout.Spacing = 4;
        layout.FitContent = true;
        var heights = new[] { 30f, 50f, 20f };
        // ToArray makes the elements here, once and in order; a lazy Select would create them anew
        // each time it was read.
        var items = heights.Select((h, i) => UIBuild.Element(col, $"i{i}").Place(Vector2.Zero, Vector2.Zero, new Vector2(80, h))).ToArray();
        var hidden = UIBuild.Element(col, "hidden").Place(Vector2.Zero, Vector2.Zero, new Vector2(80, 500));
        // An inactive child takes neither its 500 of height nor a spacing, so the expected height
        // counts three items and two gaps.
        hidden.SceneObject.SetActive(false);
        World.Step();
        // The column sets the width, 300 less 5 on each side, over the items' own 80, but keeps
        // their heights. Each top is the previous one plus height and spacing: 60, then 60 + 30 +
        // 4 = 94, then 94 + 50 + 4 = 148.
        Assert.Equal(new RectF(105, 60, 290, 30), items[0].ScreenRect);
        Assert.Equal(new RectF(105, 94, 290, 50), items[1].ScreenRect);
        Assert.Equal(new RectF(105, 148, 290, 20), items[2].ScreenRect);
        Assert.Equal(10 + 30 + 4 + 50 + 4 + 20 + 20, col.ScreenRect.Height);
    }

    [Theory]
    [InlineData(0, 7, 3)]   // 360 wide: (360 + 10) / 110 = 3 per row
    [InlineData(2, 7, 2)]
    public void Grid_fills_rows_left_to_right(int columns, int count, int expectedColumns)
    {
        var grid = UIBuild.Element(Canvas, "grid").Place(Vector2.Zero, Vector2.Zero, new Vector2(360, 10), Vector2.Zero);
        var g = grid.SceneObject.Add<UIGrid>();
        // Zero columns means as many as fit the width; any other value tested here is used as
        // given, even if more would fit.
        g.Columns = columns;
        g.FitContent = true;
        var cells = Enumerable.Range(0, count).Select(i => UIBuild.Element(grid, $"c{i}")).ToArray();
        World.Step();
        for (int i = 0; i < count; i++)
        {
            int col = i % expectedColumns, row = i / expectedColumns;
            Assert.Equal(new RectF(col * 110, row * 110, 100, 100), cells[i].ScreenRect);
        }
        // Rounds up so a partly filled last row counts: 7 cells in 3 columns make 3 rows and a
        // height of 320, in 2 columns 4 rows and 430.
        int rows = (count + expectedColumns - 1) / expectedColumns;
        Assert.Equal(rows * 100 + (rows - 1) * 10, grid.ScreenRect.Height);
    }
}

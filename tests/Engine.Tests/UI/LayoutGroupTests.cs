/*
 * Checks that a layout group places its children by sibling order, padding and spacing, and keeps
 * doing so when rows are hidden, reordered, scrolled or moved to another parent. The tests share
 * the List helper, which builds the list without running a frame, so each calls Host.Step() before
 * reading rectangles and again after a change. The canvas scale is 1, so units and pixels are the
 * same.
 */
using System.Numerics;
using Stickmob.Engine.UI;

namespace Stickmob.Engine.Tests.UI;

public sealed class LayoutGroupTests
{
    /// <summary>A 300×400 list at (100, 50) with three rows of heights 40, 60, 40 (widths 80, 120, 80).</summary>
    private static (UiFixture Ui, LayoutGroup Group, RectTransform[] Rows) List(LayoutDirection direction, bool stretch)
    {
        var ui = new UiFixture();
        var list = UiFixture.Box(ui.Canvas, "List", new(100, 50), new(300, 400));
        var group = list.SceneObject.AddComponent<LayoutGroup>();
        group.direction = direction;
        group.stretchAcross = stretch;
        group.spacing = 10;
        group.paddingLeft = 5;
        group.paddingTop = 20;
        group.paddingRight = 15;
        group.paddingBottom = 0;
        // The rows get differing anchors, pivots and positions, one of them far off at (999, 999),
        // to show that the group overrides them and takes only their sizes.
        var rows = new[]
        {
            UiFixture.Element(list, "Row0", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(999, 999), new(80, 40)),
            UiFixture.Element(list, "Row1", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(120, 60)),
            UiFixture.Element(list, "Row2", Vector2.Zero, Vector2.Zero, new(1, 1), Vector2.Zero, new(80, 40)),
        };
        return (ui, group, rows);
    }

    /// <summary>
    /// Vertical rows start at Y 50 + 20 = 70, and each next one adds the height before it plus the
    /// spacing: 70 + 40 + 10 = 120, then 120 + 60 + 10 = 190. Stretching sets only the size across
    /// the stack: 300 - 5 - 15 = 280 wide for vertical lists, 400 - 20 - 0 = 380 high for
    /// horizontal ones.
    /// </summary>
    public static TheoryData<LayoutDirection, bool, ScreenRect[]> Layouts => new()
    {
        { LayoutDirection.Vertical, true, [new(105, 70, 280, 40), new(105, 120, 280, 60), new(105, 190, 280, 40)] },
        { LayoutDirection.Vertical, false, [new(105, 70, 80, 40), new(105, 120, 120, 60), new(105, 190, 80, 40)] },
        { LayoutDirection.Horizontal, true, [new(105, 70, 80, 380), new(195, 70, 120, 380), new(325, 70, 80, 380)] },
        { LayoutDirection.Horizontal, false, [new(105, 70, 80, 40), new(195, 70, 120, 60), new(325, 70, 80, 40)] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Children_stack_in_sibling_order_inside_the_padding(LayoutDirection direction, bool stretch, ScreenRect[] expected)
    {
        var (ui, _, rows) = List(direction, stretch);
        ui.Host.Step();
        Assert.Equal(expected, rows.Select(r => r.ScreenRect));
    }

    [Fact]
    public void Inactive_rows_leave_no_gap_and_a_new_sibling_index_moves_a_row()
    {
        var (ui, _, rows) = List(LayoutDirection.Vertical, true);
        rows[1].SceneObject.SetActive(false);
        ui.Host.Step();
        // With Row1 skipped, Row2 follows Row0 directly at 70 + 40 + 10 = 120.
        Assert.Equal(new ScreenRect(105, 120, 280, 40), rows[2].ScreenRect);

        rows[1].SceneObject.SetActive(true);
        rows[2].Transform.SetSiblingIndex(0);
        ui.Host.Step();
        Assert.Equal([70f, 120f, 170f], new[] { rows[2], rows[0], rows[1] }.Select(r => r.ScreenRect.Y));
    }

    [Fact]
    public void Scrolling_the_list_moves_its_rows_and_a_row_lifted_out_stays_where_it_was()
    {
        var (ui, group, rows) = List(LayoutDirection.Vertical, true);
        ui.Host.Step();
        var lifted = rows[2].ScreenRect;

        // Passing true keeps the world position, so the row leaves the list without moving and no
        // longer scrolls with it.
        rows[2].Transform.SetParent(ui.Canvas.Transform, true);
        var content = group.Transform;
        // A negative Y moves the content up, taking the first row from 70 to 40.
        content.LocalPosition += new Vector3(0, -30, 0);
        ui.Host.Step();
        Assert.Equal(40f, rows[0].ScreenRect.Y);
        Assert.Equal(lifted, rows[2].ScreenRect);

        // The kept world position lasts only until the next frame, when the group places the row
        // by its sibling index.
        rows[2].Transform.SetParent(content, true);
        rows[2].Transform.SetSiblingIndex(0);
        ui.Host.Step();
        Assert.Equal([40f, 90f, 140f], new[] { rows[2], rows[0], rows[1] }.Select(r => r.ScreenRect.Y));
    }
}

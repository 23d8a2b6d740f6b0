/*
 * Checks the arithmetic that turns anchors, pivot, anchored position and size delta into a screen
 * rectangle, and the way back when code sets a world position. Under a canvas the world position
 * is the pivot in screen pixels, while AnchoredPosition stays in canvas units measured from the
 * anchor. Tests run a frame after building the elements, and Resize runs one too. Moving or
 * scaling an element later must show in ScreenRect, in some tests without a further frame.
 */
using System.Numerics;
using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;

namespace Stickmob.Engine.Tests.UI;

public sealed class RectTransformTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Element set-up, then where it is in a 1000×720 window and in a 1600×720 one (same height,
    /// so the canvas scale stays 1 and only the anchors decide). Nested elements sit in a
    /// centred 400×200 panel.
    /// </summary>
    public static TheoryData<string, bool, Vector2, Vector2, Vector2, Vector2, Vector2, ScreenRect, ScreenRect> Layouts => new()
    {
        { "stretch with margins", false, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new(-20, -20), new(10, 10, 980, 700), new(10, 10, 1580, 700) },
        { "top-left corner", false, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new(10, 20, 100, 50), new(10, 20, 100, 50) },
        { "bottom-right corner", false, Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 50), new(890, 660, 100, 50), new(1490, 660, 100, 50) },
        { "centre", false, Centre, Centre, Centre, Vector2.Zero, new(200, 100), new(400, 310, 200, 100), new(700, 310, 200, 100) },
        { "centre anchor, bottom-left pivot", false, Centre, Centre, new(0, 1), Vector2.Zero, new(200, 100), new(500, 260, 200, 100), new(800, 260, 200, 100) },
        { "bar across the top", false, Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 10), new(-40, 60), new(20, 10, 960, 60), new(20, 10, 1560, 60) },
        { "nested in the panel's top-right", true, new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(50, 50), new(645, 265, 50, 50), new(945, 265, 50, 50) },
        { "nested, filling the panel's lower half", true, new(0, 0.5f), Vector2.One, Centre, Vector2.Zero, Vector2.Zero, new(300, 360, 400, 100), new(600, 360, 400, 100) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_place_the_element_and_follow_a_resize(string layout, bool nested, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, ScreenRect narrow, ScreenRect wide)
    {
        var ui = new UiFixture(1000, 720);
        // Typed as Component because the parent is either the canvas or the panel's RectTransform.
        Component parent = ui.Canvas;
        if (nested)
        {
            parent = UiFixture.Element(ui.Canvas, "Panel", Centre, Centre, Centre, Vector2.Zero, new(400, 200));
        }

        var element = UiFixture.Element(parent, layout, anchorMin, anchorMax, pivot, position, size);
        ui.Host.Step();
        Assert.Equal(narrow, element.ScreenRect);

        ui.Resize(1600, 720);
        Assert.Equal(wide, element.ScreenRect);
        // A resize may move the rectangle but must not rewrite the authored offset.
        Assert.Equal(position, element.AnchoredPosition);

        // Going back to the first size shows that nothing drifts from one resize to the next.
        ui.Resize(1000, 720);
        Assert.Equal(narrow, element.ScreenRect);
    }

    [Fact]
    public void World_position_under_a_canvas_is_the_pivot_in_screen_pixels()
    {
        var ui = new UiFixture(2560, 1440);
        var element = UiFixture.Element(ui.Canvas, "Label", Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 50));
        ui.Host.Step();

        // At scale 2 the pivot is 10 units in from the bottom-right corner: 2560 - 20 = 2540 and
        // 1440 - 20 = 1420.
        Assert.Equal(new Vector3(2540, 1420, 0), element.Transform.Position);
        Assert.Equal(new ScreenRect(2340, 1320, 200, 100), element.ScreenRect);
    }

    [Fact]
    public void An_element_put_at_a_screen_point_stays_there_and_keeps_its_anchor_after_that()
    {
        var ui = new UiFixture(2560, 1440);
        var coin = UiFixture.Element(ui.Canvas, "Coin", Vector2.Zero, Vector2.Zero, Centre, Vector2.Zero, new(40, 40));
        ui.Host.Step();

        // Setting the world position is converted back to an offset from the top-left anchor:
        // (600, 400) at scale 2 is (300, 200). Z is carried through unscaled.
        coin.Transform.Position = new Vector3(600, 400, 12);
        ui.Host.Step();
        Assert.Equal(new ScreenRect(560, 360, 80, 80), coin.ScreenRect);
        Assert.Equal(new Vector2(300, 200), coin.AnchoredPosition);
        Assert.Equal(12, coin.Transform.Position.Z);

        ui.Resize(1280, 720);
        // The offset is what lasts: at scale 1 the same (300, 200) units are now 300 and 200
        // pixels.
        Assert.Equal(new Vector3(300, 200, 12), coin.Transform.Position);
    }

    [Fact]
    public void Re_parenting_with_the_world_position_kept_keeps_the_element_on_screen()
    {
        var ui = new UiFixture(1280, 720);
        var panel = UiFixture.Box(ui.Canvas, "Panel", new(100, 100), new(400, 400));
        var row = UiFixture.Box(panel, "Row", new(20, 30), new(200, 50));
        ui.Host.Step();
        var before = row.ScreenRect;

        row.Transform.SetParent(ui.Canvas.Transform, true);
        ui.Host.Step();
        Assert.Equal(before, row.ScreenRect);

        // Moving the former parent proves the row really left it and did not just keep its old
        // place for a frame.
        panel.AnchoredPosition = new Vector2(300, 100);
        Assert.Equal(before, row.ScreenRect);
    }

    [Fact]
    public void Scaling_an_element_scales_its_rectangle_about_the_pivot()
    {
        var ui = new UiFixture(1280, 720);
        var row = UiFixture.Element(ui.Canvas, "Row", Vector2.Zero, Vector2.Zero, Centre, new(200, 100), new(100, 40));
        ui.Host.Step();

        row.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        // The pivot stays at (200, 100) while the size grows to 150×60, so the corner is (200 -
        // 75, 100 - 30).
        Assert.Equal(new ScreenRect(125, 70, 150, 60), row.ScreenRect);
    }
}

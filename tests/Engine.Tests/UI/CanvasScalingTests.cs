/*
 * Checks how a canvas turns window pixels into canvas units, what it covers on screen and in which
 * order canvases are listed. Each test builds a UiFixture, sets up canvases or elements, runs a
 * frame with Host.Step() and only then reads the results. Expected rectangles are in screen
 * pixels, with Y growing downwards.
 */
using System.Numerics;
using Stickmob.Engine.UI;

namespace Stickmob.Engine.Tests.UI;

public sealed class CanvasScalingTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The scale is height / reference, capped by width / referenceWidth when that is set: 800×600
    /// against 1280×720 gives min(0.833, 0.625) = 0.625 and a canvas of 1280×960 units. A reference
    /// height of 0 gives scale 1. A reference width of 0 sets no cap, so 1000×1440 scales by 2 and
    /// is 500 units wide.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 720, 0, 1f, 1280)]
    [InlineData(1920, 1080, 720, 0, 1.5f, 1280)]
    [InlineData(640, 360, 720, 0, 0.5f, 1280)]
    [InlineData(1000, 1440, 720, 0, 2f, 500)]
    [InlineData(1920, 1080, 0, 0, 1f, 1920)]
    [InlineData(640, 360, 720, 1280, 0.5f, 1280)]
    [InlineData(2560, 720, 720, 1280, 1f, 2560)]
    [InlineData(800, 600, 720, 1280, 0.625f, 1280)]
    [InlineData(640, 720, 720, 1280, 0.5f, 1280)]
    public void The_canvas_scales_with_the_window_height_unless_the_window_is_narrower_than_the_reference_width(
        float width, float height, float reference, float referenceWidth, float scale, float canvasWidth)
    {
        var ui = new UiFixture(width, height);
        ui.Canvas.referenceHeight = reference;
        ui.Canvas.referenceWidth = referenceWidth;
        var panel = UiFixture.Element(ui.Canvas, "Panel", Centre, Centre, Centre, new(0, -100), new(200, 100));
        var label = panel.SceneObject.AddComponent<TextLabel>();
        label.fontSize = 40;
        ui.Host.Step();

        Assert.Equal(scale, ui.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(canvasWidth, height / scale), ui.Canvas.Size);
        // The panel's centre sits 100 units above the window's, and half its height of 100 puts
        // the top at 150.
        var expected = new ScreenRect((width / 2) - (100 * scale), (height / 2) - (150 * scale), 200 * scale, 100 * scale);
        Assert.Equal(expected, panel.ScreenRect);
        Assert.Equal(40 * scale, label.ScreenFontSize);
    }

    [Fact]
    public void A_canvas_inside_a_moved_and_scaled_level_object_still_covers_the_screen()
    {
        var ui = new UiFixture(1920, 1080);
        var level = new Stickmob.Engine.Scene.SceneObject("Level");
        level.Transform.Position = new Vector3(5, -3, 40);
        level.Transform.LocalScale = new Vector3(2, 2, 2);
        var canvas = new Stickmob.Engine.Scene.SceneObject("LevelCanvas");
        canvas.Transform.SetParent(level.Transform, false);
        var levelCanvas = canvas.AddComponent<Canvas>();
        var coin = UiFixture.Box(levelCanvas, "Coin", new(10, 10), new(20, 20));
        ui.Host.Step();

        // 1080 / 720 gives scale 1.5, so 10 becomes 15 and 20 becomes 30; the level's position and
        // its scale of 2 must add nothing.
        Assert.Equal(new ScreenRect(15, 15, 30, 30), coin.ScreenRect);
        Assert.Equal(new Vector3(15, 15, 0), coin.Transform.Position);
    }

    [Fact]
    public void Canvases_are_listed_bottom_first_by_sort_order_then_enable_order()
    {
        var ui = new UiFixture();
        var top = ui.AddCanvas("Top", 3);
        var middle = ui.AddCanvas("Middle", 1);
        var alsoMiddle = ui.AddCanvas("AlsoMiddle", 1);
        ui.Host.Step();
        Assert.Equal([ui.Canvas, middle, alsoMiddle, top], ui.Runtime.UI.Canvases);

        // Enabling again counts as a new enable, so among equal sort orders the canvas moves
        // behind AlsoMiddle.
        middle.Enabled = false;
        middle.Enabled = true;
        ui.Host.Step();
        Assert.Equal([ui.Canvas, alsoMiddle, middle, top], ui.Runtime.UI.Canvases);
    }
}

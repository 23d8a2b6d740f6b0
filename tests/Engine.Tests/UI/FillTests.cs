/*
 * Checks how an image's fill amount and a slider's value become the visible part of a bar. The
 * first test sets the image directly. The other two go through a slider, which keeps its value in
 * range and passes the resulting fraction to its fillImage.
 */
using System.Numerics;
using Stickmob.Engine.UI;

namespace Stickmob.Engine.Tests.UI;

public sealed class FillTests
{
    /// <summary>
    /// The window's scale is 2, so the whole bar is (100, 20, 200, 40). A fill of 0.25 from the
    /// right leaves a width of 50 starting at 100 + 200 - 50 = 250. Amounts outside 0 to 1 are
    /// clamped, and NaN counts as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, FillOrigin.Left, 100, 200)]
    [InlineData(0.25f, FillOrigin.Left, 100, 50)]
    [InlineData(0.25f, FillOrigin.Right, 250, 50)]
    [InlineData(0f, FillOrigin.Left, 100, 0)]
    [InlineData(0f, FillOrigin.Right, 300, 0)]
    [InlineData(-0.5f, FillOrigin.Left, 100, 0)]
    [InlineData(1.5f, FillOrigin.Right, 100, 200)]
    [InlineData(float.NaN, FillOrigin.Left, 100, 0)]
    public void Fill_amount_cuts_the_image_from_its_origin(float fill, FillOrigin origin, float x, float width)
    {
        var ui = new UiFixture(2560, 1440);
        var bar = UiFixture.Box(ui.Canvas, "Bar", new(50, 10), new(100, 20)).SceneObject.AddComponent<Image>();
        bar.fillAmount = fill;
        bar.fillOrigin = origin;
        ui.Host.Step();

        Assert.Equal(new ScreenRect(x, 20, width, 40), bar.FillRect);
    }

    /// <summary>
    /// The fill is (value - min) / (max - min), so 15 between 10 and 20 gives 0.5. A range with no
    /// width, 5 to 5, must give 0 and not the NaN of 0 / 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 1.5f, 1f, 1f)]
    [InlineData(0f, 1f, -1f, 0f, 0f)]
    [InlineData(0f, 50f, 20f, 20f, 0.4f)]
    [InlineData(10f, 20f, 15f, 15f, 0.5f)]
    [InlineData(5f, 5f, 5f, 5f, 0f)]
    [InlineData(0f, 1f, float.NaN, 0f, 0f)]
    public void Slider_value_is_kept_in_range_and_drives_the_fill(float min, float max, float value, float kept, float fill)
    {
        var ui = new UiFixture();
        var slider = UiFixture.Box(ui.Canvas, "Bar", Vector2.Zero, new(300, 30)).SceneObject.AddComponent<Slider>();
        slider.fillImage = UiFixture.Box(slider, "Fill", Vector2.Zero, new(300, 30)).SceneObject.AddComponent<Image>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = value;

        Assert.Equal(kept, slider.Value);
        Assert.Equal(fill, slider.fillImage.Fill, 5);
    }

    [Fact]
    public void A_health_bar_empties_hit_by_hit()
    {
        var ui = new UiFixture();
        var slider = UiFixture.Box(ui.Canvas, "Health", Vector2.Zero, new(300, 30)).SceneObject.AddComponent<Slider>();
        slider.fillImage = UiFixture.Box(slider, "Fill", Vector2.Zero, new(300, 30)).SceneObject.AddComponent<Image>();
        slider.MaxValue = 4;
        slider.Value = 4;
        ui.Host.Step();
        var widths = new List<float>();
        for (var health = 3; health >= 0; health--)
        {
            slider.Value = health;
            // No frame runs between setting and reading, so the value must reach the fill at once:
            // 3 of 4 gives 300 × 0.75 = 225.
            widths.Add(slider.fillImage.FillRect.Width);
        }

        Assert.Equal([225f, 150f, 75f, 0f], widths);
    }
}

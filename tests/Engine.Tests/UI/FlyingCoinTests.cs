/*
 * Puts a coin at a screen point and tweens its world position onto a label's pivot, checking it
 * midway and after landing.
 */
using System.Numerics;
using Stickmob.Engine.Tweening;

namespace Stickmob.Engine.Tests.UI;

public sealed class FlyingCoinTests
{
    [Fact]
    public void A_coin_put_at_a_screen_point_flies_onto_the_money_label()
    {
        var ui = new UiFixture(1920, 1080);
        var money = UiFixture.Element(ui.Canvas, "Money", Vector2.One with { Y = 0 }, Vector2.One with { Y = 0 }, new(1, 0), new(-20, 20), new(160, 48));
        var coin = UiFixture.Element(ui.Canvas, "Coin", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(32, 32));
        ui.Host.Step();

        coin.Transform.Position = new Vector3(400, 900, 25);
        var target = money.Transform.Position;
        coin.Transform.MoveTo(new Vector3(target.X, target.Y, 0), 0.5f).SetEase(Ease.Linear);
        ui.Host.RunSeconds(0.25f);
        var halfway = coin.ScreenRect.Center;
        // Brings the total to 0.55 s, past the tween's 0.5 s, so the end position can be compared
        // exactly.
        ui.Host.RunSeconds(0.3f);

        // The scale is 1.5 and the label's pivot is its top-right corner: (1280 - 20) × 1.5 = 1890
        // and 20 × 1.5 = 30.
        Assert.Equal(new Vector3(1890, 30, 0), target);
        // Half of a linear move is (1145, 465); the ranges leave 45 pixels either way for frame
        // timing.
        Assert.InRange(halfway.X, 1100, 1190);
        Assert.InRange(halfway.Y, 420, 510);
        Assert.Equal(new Vector2(1890, 30), coin.ScreenRect.Center);
        Assert.Equal(48, coin.ScreenRect.Width);
    }
}

/*
 * Checks button calls that are stored as data: a target component, a method name and an optional
 * argument in text form. Set_up places a button under OnButton, a separate ScreenButtons component
 * that records what was called, and a log sink kept in memory. A test adds a ButtonCall, clicks
 * through the fixture's host, then reads the recorded calls or the logged errors.
 */
using System.Numerics;
using Stickmob.Engine.Diagnostics;
using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;

namespace Stickmob.Engine.Tests.UI;

public sealed class ButtonCallTests
{
    /// <summary>
    /// Inside the button, which covers 100 to 300 by 100 to 200.
    /// </summary>
    private static readonly Vector2 OnButton = new(150, 150);

    /// <summary>
    /// The text is converted to the type the method takes, so "true" arrives as a Boolean and "-3"
    /// as an integer; a null argument goes with a method that takes none.
    /// </summary>
    [Theory]
    [InlineData("StartLevelButton", null, "start")]
    [InlineData("RestartButton", "true", "restart True")]
    [InlineData("RestartButton", "False", "restart False")]
    [InlineData("Pay", "-3", "pay -3")]
    [InlineData("Volume", "0.5", "volume 0.5")]
    [InlineData("Say", "Level 5", "say Level 5")]
    public void An_authored_call_runs_the_operation_with_its_value(string method, string? argument, string expected)
    {
        var (ui, button, screens, _) = Set_up();
        button.calls.Add(new ButtonCall { target = screens, method = method, argument = argument });

        ui.Host.Click(OnButton);
        Assert.Equal([expected], screens.calls);
    }

    /// <summary>
    /// Having an argument or not is part of finding the method, so RestartButton without one is
    /// reported as not a public operation, while "yes" finds it and fails in conversion. NaN is
    /// refused as a Single.
    /// </summary>
    [Theory]
    [InlineData("Missing", null, "not a public operation")]
    [InlineData("StartLevelButton", "true", "not a public operation")]
    [InlineData("RestartButton", null, "not a public operation")]
    [InlineData("RestartButton", "yes", "argument 'yes' is not a Boolean")]
    [InlineData("Pay", "1.5", "argument '1.5' is not a Int32")]
    [InlineData("Volume", "NaN", "argument 'NaN' is not a Single")]
    [InlineData("StopAllRoutines", null, "not a public operation")]
    [InlineData("CancelInvoke", null, "not a public operation")]
    public void A_call_that_cannot_bind_is_logged_with_the_button_and_does_nothing(string method, string? argument, string error)
    {
        var (ui, button, screens, log) = Set_up();
        button.calls.Add(new ButtonCall { target = screens, method = method, argument = argument });
        // A plain action beside the bad call shows that the failure does not stop the rest of the
        // click.
        button.onClick.Add(() => screens.calls.Add("action"));

        ui.Host.Click(OnButton);
        Assert.Equal(["action"], screens.calls);
        var message = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("button 'Start'", message, StringComparison.Ordinal);
        Assert.Contains(error, message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_call_without_a_target_is_logged()
    {
        var (ui, button, _, log) = Set_up();
        button.calls.Add(new ButtonCall { method = "StartLevelButton" });

        ui.Host.Click(OnButton);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("has no target", StringComparison.Ordinal));
    }

    [Fact]
    public void A_copied_screen_calls_its_own_component()
    {
        var ui = new UiFixture();
        var template = SceneObject.CreateTemplate("Screen");
        var screens = template.AddComponent<ScreenButtons>();
        var start = SceneObject.CreateTemplate("Start");
        start.Transform.SetParent(template.Transform, false);
        var rect = start.AddComponent<RectTransform>();
        // With anchors and pivot at zero, AnchoredPosition is the offset between the two corners,
        // which puts the button under OnButton.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(100, 100);
        rect.SizeDelta = new Vector2(200, 100);
        start.AddComponent<Button>().calls.Add(new ButtonCall { target = screens, method = "StartLevelButton" });

        // Instantiate must point the copied call at the copy's own ScreenButtons; a reference kept
        // to the template would record the click there.
        var copy = SceneObject.Instantiate(template, ui.Canvas.Transform);
        ui.Host.Click(OnButton);
        Assert.Equal(["start"], copy.GetComponent<ScreenButtons>()!.calls);
        Assert.Empty(screens.calls);
    }

    private static (UiFixture Ui, Button Button, ScreenButtons Screens, MemoryLogSink Log) Set_up()
    {
        var ui = new UiFixture();
        var log = new MemoryLogSink();
        // Existing sinks are removed first, so messages reach the memory log alone.
        ui.Runtime.Log.ClearSinks();
        ui.Runtime.Log.AddSink(log);
        var button = UiFixture.Box(ui.Canvas, "Start", new(100, 100), new(200, 100)).SceneObject.AddComponent<Button>();
        var screens = new SceneObject("Screens").AddComponent<ScreenButtons>();
        return (ui, button, screens, log);
    }
}

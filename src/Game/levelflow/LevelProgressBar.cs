using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;

/// <summary>
/// The level progress bar on the gameplay screen with its two stage markers. The screen outlives
/// every level, so each level's controller takes its parts from here and starts it afresh.
/// </summary>
public sealed class LevelProgressBar : Component
{
    public Slider? barSlider;

    public SceneObject? stage1Passive;

    public TextLabel? stage1Text;

    public SceneObject? stage2Passive;

    public TextLabel? stage2Text;

    private Stickmob.Engine.Rendering.Color stage1Color;
    private Stickmob.Engine.Rendering.Color stage2Color;
    private bool stage1Shown;
    private bool stage2Shown;
    private bool authoredKept;

    /// <summary>Back to the look it was authored with: empty, markers and label colours as at the start.</summary>
    public void ResetBar()
    {
        KeepAuthored();
        if (barSlider is not null)
        {
            barSlider.Value = barSlider.MinValue;
        }

        stage1Passive?.SetActive(stage1Shown);
        stage2Passive?.SetActive(stage2Shown);
        if (stage1Text is not null)
        {
            stage1Text.color = stage1Color;
        }

        if (stage2Text is not null)
        {
            stage2Text.color = stage2Color;
        }
    }

    // Read on first use rather than at creation: the bar sits on a screen that may not have been shown yet.
    private void KeepAuthored()
    {
        if (authoredKept)
        {
            return;
        }

        stage1Shown = stage1Passive?.ActiveSelf ?? false;
        stage2Shown = stage2Passive?.ActiveSelf ?? false;
        stage1Color = stage1Text?.color ?? default;
        stage2Color = stage2Text?.color ?? default;
        authoredKept = true;
    }
}

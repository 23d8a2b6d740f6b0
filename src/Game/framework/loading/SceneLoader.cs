using System.Collections;
using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;

/// <summary>
/// The loading scene's logic: loads the gameplay scene in the background while the fill bar
/// follows the load, and lets the engine switch once the bar has caught up with a finished
/// load. The bar moves by at most one frame time per frame, so it takes at least 0.9 s to fill.
/// </summary>
public sealed class SceneLoader : Component
{
    public const string TargetScene = "SampleScene";

    /// <summary>Not read: the scene is loaded by name.</summary>
    public int targetSceneIndex;

    public Image? targetFillImage;

    /// <summary>The background load of the gameplay scene, once started.</summary>
    internal SceneLoad? Operation { get; private set; }

    protected override void OnCreated() => StartRoutine(LoadScene());

    private IEnumerator LoadScene()
    {
        var fill = targetFillImage ?? throw new NullReferenceException("[SceneLoader] Target Fill Image is not set");
        fill.fillAmount = 0f;
        var load = Runtime.Scenes.LoadInBackground(TargetScene);
        load.AllowActivation = false;
        Operation = load;
        var shown = 0f;
        while (!load.IsDone)
        {
            var step = Runtime.Clock.DeltaTime;
            var reported = load.Progress;
            shown = MathF.Abs(reported - shown) <= step ? reported : shown + (MathF.Sign(reported - shown) * step);
            fill.fillAmount = shown;
            if (shown >= 0.9f)
            {
                fill.fillAmount = 1f;
                load.AllowActivation = true;
            }

            yield return null;
        }
    }
}

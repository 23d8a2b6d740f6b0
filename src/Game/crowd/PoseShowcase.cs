using Stickmob.Engine.Scene;
using Tarnwick.Core.Level;
using Tarnwick.Core.Pool;
using Tarnwick.Core.States;

/// <summary>
/// The crowd showcase scene: both crowds of the game in one age, facing each other on the
/// age's scenery, made by the real pools and crowd code. Every couple of seconds each crowd
/// moves on to its next pose (idle, run, attack), the enemy's one pose ahead, so all three poses
/// and their cross-fades can be watched. The host picks the age with <see cref="Show"/> before
/// the first frame. Placed first in its scene: the crowds and services listen to the states it makes.
/// </summary>
public sealed class PoseShowcase : Component
{
    /// <summary>Seconds each pose is held.</summary>
    public const float PoseSeconds = 2f;

    /// <summary>One scenery per age, in the ages' order; all inactive until one is shown.</summary>
    public List<SceneObject> sceneries = [];

    /// <summary>The object the crowds stand under, as a level object would hold them.</summary>
    public SceneObject? level;

    public CrowdManager? playerCrowd;

    public CrowdManager? enemyCrowd;

    public int playerCount = 40;

    public int enemyCount = 32;

    private int shown = -1;

    /// <summary>Dresses the showcase in <paramref name="age"/>: its scenery, the crowds' looks and counts.</summary>
    public void Show(AgeTypes age)
    {
        if ((int)age >= sceneries.Count || playerCrowd is null || enemyCrowd is null)
        {
            throw new NullReferenceException($"[PoseShowcase] needs a scenery for {age} and both crowds");
        }

        sceneries[(int)age].SetActive(true);
        var levels = LevelBrain.Require(nameof(PoseShowcase));
        levels.currentLevel = new LevelData { levelName = "Showcase", levelAgeType = age };
        levels.currentLevelObject = level;
        UpgradeBrain.Require(nameof(PoseShowcase)).currentStartCount = playerCount;
        PoolBrain.Require(nameof(PoseShowcase)).InitializeBrain();

        // The enemy's crowd adds its one starting member before its first frame.
        enemyCrowd.Spawn(enemyCount - 1);
    }

    // The crowds listen to the gameplay state; the state machine's constructor makes the states.
    protected override void OnCreated() => _ = new StateBrain();

    protected override void OnFrame()
    {
        var step = (int)(Runtime.Clock.Time / PoseSeconds);
        if (step == shown || playerCrowd is null || enemyCrowd is null)
        {
            return;
        }

        shown = step;
        Pose(playerCrowd, step);
        Pose(enemyCrowd, step + 1);
    }

    private static void Pose(CrowdManager crowd, int step)
    {
        foreach (var member in crowd.memberList)
        {
            switch (step % 3)
            {
                case 0:
                    member.SetIdle();
                    break;
                case 1:
                    member.SetRun();
                    break;
                default:
                    member.SetAttack();
                    break;
            }
        }
    }
}

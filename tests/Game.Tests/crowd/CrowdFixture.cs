/*
 * Builds a running game with one player crowd and one enemy crowd for the crowd tests to act on.
 * The constructor works in a fixed order: it fills the pools and puts both crowds on the level
 * template, boots the game, then adds the money and upgrade brains and runs a frame. The Player
 * and Enemy properties look their crowd up in the current level on access, so they give the live
 * instance and not the template. Tests then move time on through Step or the host of the wrapped
 * GameFixture.
 */
using System.Numerics;
using Stickmob.Engine.Animation;
using Stickmob.Engine.Content;
using Stickmob.Engine.Navigation;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;
using Stickmob.Game.Tests.Fixtures;
using Tarnwick.Core.Pool;
using Tarnwick.Core.States;

namespace Stickmob.Game.Tests.crowd;

/// <summary>
/// The framework fixture with real stickman templates in both stickman pools, an upgrade brain,
/// and a level holding the two crowds ten units apart, each with its count label. Given
/// the game's content, the stickman and splash pools are the game's own pool assets.
/// </summary>
internal sealed class CrowdFixture
{
    private static readonly Enum_PoolObject[] ContentPools =
        [Enum_PoolObject.PlayerStickman, Enum_PoolObject.EnemyStickman, Enum_PoolObject.PlayerSplash, Enum_PoolObject.EnemySplash];

    /// <summary>
    /// The prepare callback runs after the pools and crowds are set up but before Boot, so a test
    /// can still change what the game boots from.
    /// </summary>
    public CrowdFixture(int startCount = 1, int seed = 1, ContentLibrary? content = null, Action<GameFixture>? prepare = null)
    {
        Game = new GameFixture(seed);
        Game.Runtime.Preferences.SetInt("startCount", startCount);
        Game.PoolDatas[Enum_PoolObject.PlayerStickman].templateObject = Stickman("PlayerStickman");
        Game.PoolDatas[Enum_PoolObject.EnemyStickman].templateObject = Stickman("EnemyStickman");
        // Without content the loop has nothing to do and the code-built stickmen stay. With
        // content, all four pools are replaced, and a missing asset throws here by name.
        foreach (var pool in content is null ? [] : ContentPools)
        {
            var data = content!.Load<PoolObjectData>(PoolBrain.DataFolder + pool)
                ?? throw new InvalidOperationException($"the content has no pool asset for {pool}");
            Game.PoolDatas[pool] = data;
            // The same data object goes into both the pool table and the resources, so a lookup by
            // path finds what the table holds.
            Game.Resources.Add(PoolBrain.DataFolder + pool, data);
        }

        // The crowds must join the template before Boot, because Find searches the level object
        // the booted game uses.
        var level = Game.Levels[0].templateObject!;
        Crowd(level, "PlayerCrowd", PlayerType.Player, Vector3.Zero);
        Crowd(level, "EnemyCrowd", PlayerType.Enemy, new Vector3(0, 0, 10));
        prepare?.Invoke(Game);
        Game.Boot();
        new SceneObject("MoneyBrain").AddComponent<MoneyBrain>();
        new SceneObject("UpgradeBrain").AddComponent<UpgradeBrain>();
        Game.Step();
    }

    public GameFixture Game { get; }

    public CrowdManager Player => Find("PlayerCrowd");

    public CrowdManager Enemy => Find("EnemyCrowd");

    public float Time => Game.Runtime.Clock.Time;

    public void Step(int frames = 1) => Game.Step(frames);

    public void EnterGameplay()
    {
        Game.Game.SetState(GamePlayState.Instance);
        Game.Step();
    }

    /// <summary>
    /// The trigger, character controller and agent start disabled; the member tests rely on the
    /// trigger waking later.
    /// </summary>
    public static SceneObject Stickman(string name)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Layer = GameContent.StickmanLayer;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.3f;
        trigger.Enabled = false;
        var body = root.AddComponent<CharacterController>();
        body.radius = 0.25f;
        body.Enabled = false;
        var agent = root.AddComponent<NavAgent>();
        agent.Enabled = false;
        var animator = root.AddComponent<Animator>();
        var member = root.AddComponent<CrowdMember>();
        member._triggerCollider = trigger;
        member._characterController = body;
        member._animator = animator;
        member._agent = agent;
        // One inactive child stands in for the look of each age, listed in the enum's value order.
        foreach (var age in Enum.GetValues<AgeTypes>())
        {
            var part = SceneObject.CreateTemplate(age.ToString());
            part.Transform.SetParent(root.Transform, false);
            part.SetActive(false);
            member.ageReferencesList.Add(new AgeReferences { AgeType = age, ageRefs = [part] });
        }

        return root;
    }

    private static void Crowd(SceneObject level, string name, PlayerType side, Vector3 at)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Transform.SetParent(level.Transform, false);
        root.Transform.LocalPosition = at;
        var holder = SceneObject.CreateTemplate("LabelHolder");
        // The label hangs under a holder of its own, which lets the tests watch the holder's
        // active state apart from the crowd's.
        holder.Transform.SetParent(root.Transform, false);
        var text = SceneObject.CreateTemplate("Count");
        text.Transform.SetParent(holder.Transform, false);
        var crowd = root.AddComponent<CrowdManager>();
        crowd.type = side;
        crowd._poolName = side == PlayerType.Player ? Enum_PoolObject.PlayerStickman : Enum_PoolObject.EnemyStickman;
        crowd.splashPoolName = side == PlayerType.Player ? Enum_PoolObject.PlayerSplash : Enum_PoolObject.EnemySplash;
        crowd.countText = text.AddComponent<WorldLabel>();
    }

    private CrowdManager Find(string name) =>
        Game.Level.currentLevelObject!.Transform.Find(name)!.SceneObject.GetComponent<CrowdManager>()!;
}

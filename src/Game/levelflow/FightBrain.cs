/*
 * Starts a wave's fight and decides when it is over. Fight and BossFight free the members from
 * their crowd so their agents steer them, tween the crowds or the boss to the fight point, and
 * hook a check to the gameplay state. That check waits until a side has nothing left, unhooks
 * itself, settles the survivors and schedules the end event through a short delay tween. The start
 * and end events live in the runtime's statics, so LevelController can listen without holding this
 * component.
 */
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Tweening;
using Tarnwick.Core.Level;
using Tarnwick.Core.Pool;
using Tarnwick.Core.States;
using static Tarnwick.Core.EventBrain;

/// <summary>
/// Ends the fighting phase of a wave: sends the crowds (or the crowd and a boss) at the fight
/// point, watches the counts every gameplay frame, puts the survivors back in order and raises
/// <see cref="OnFightEnd"/> a moment after one side is used up. Members die by contact and by
/// the boss's kill cycle, never here.
/// </summary>
public sealed class FightBrain : Component
{
    /// <summary>
    /// Also the boss's delay before attacking, since its attack starts when this walk completes;
    /// with the 1.05 s wait of its kill cycle, the first kills come about 3.05 s after BossFight.
    /// </summary>
    private const float ApproachSeconds = 2f;
    private const float CrowdFightEndSeconds = 0.5f;
    private const float BossFightEndSeconds = 1f;
    private const float IconPopSeconds = 1f;
    private const float IconPopScale = 1.5f;

    public CrowdManager? enemyCrowd;

    public CrowdManager? playerCrowd;

    public SceneObject? fightIcon;

    /// <summary>
    /// BossFight sets this before it hooks the check or starts the walk, so BossFightUpdate and
    /// StartBossAttack can use it without a null test.
    /// </summary>
    [NotCopied]
    public Boss? targetBoss;

    public bool inFight;

    /// <summary>
    /// The constructor builds these delegates once, so hooking and unhooking use the same objects
    /// and no fight or callback allocates new ones.
    /// </summary>
    private readonly StateHandler fightUpdate;
    private readonly StateHandler bossFightUpdate;
    private readonly Action endCrowdFight;
    private readonly Action raiseFightEnd;
    private readonly Action startBossAttack;
    private readonly Action shrinkIcon;
    /// <summary>
    /// The approach walk now running; the checks kill it when a fight ends before the two seconds
    /// are up.
    /// </summary>
    private Sequence _fightSeq;

    public FightBrain()
    {
        fightUpdate = FightUpdate;
        bossFightUpdate = BossFightUpdate;
        endCrowdFight = EndCrowdFight;
        raiseFightEnd = RaiseFightEnd;
        startBossAttack = StartBossAttack;
        shrinkIcon = ShrinkIcon;
    }

    public delegate void FightHandler();

    /// <summary>
    /// Handlers outlive the component that raises them, so a subscriber has to remove itself, as
    /// LevelController does in OnDestroyed.
    /// </summary>
    public static event FightHandler? OnFightStart
    {
        add => Shared.onFightStart += value;
        remove => Shared.onFightStart -= value;
    }

    public static event FightHandler? OnFightEnd
    {
        add => Shared.onFightEnd += value;
        remove => Shared.onFightEnd -= value;
    }

    private static ClassWide Shared => Runtime.Current.Statics<ClassWide>();

    private CrowdManager Player => playerCrowd ?? throw new NullReferenceException($"[FightBrain] '{Name}' has no player crowd");

    private CrowdManager Enemy => enemyCrowd ?? throw new NullReferenceException($"[FightBrain] '{Name}' has no enemy crowd");

    public void Fight(Transform fightPoint)
    {
        var point = fightPoint.Position;
        PopFightIcon(point);
        Shared.onFightStart?.Invoke();
        _fightSeq = Tween.Sequence().SetTarget(this);
        var level = LevelObject();
        // Members leave their crowd before the crowds start to walk; still parented, they would be
        // carried by the crowd's tween and driven by their agent at once.
        foreach (var member in Enemy.memberList)
        {
            Charge(member, level, point);
        }

        foreach (var member in Player.memberList)
        {
            Charge(member, level, point);
        }

        // Join runs the second walk alongside the first, so both crowds take the same two seconds
        // and their transforms are near the survivors when Regroup parents them again.
        _fightSeq.Append(Enemy.Transform.MoveTo(point, ApproachSeconds)).Join(Player.Transform.MoveTo(point, ApproachSeconds));
        inFight = true;
        GamePlayState.Instance.Gameplay_OnExecuted += fightUpdate;
    }

    /// <summary>
    /// Only the player's crowd is released, and without a destination: BossFightUpdate supplies one
    /// each frame because the boss is still moving.
    /// </summary>
    public void BossFight(Boss boss, Transform fightPoint)
    {
        PopFightIcon(fightPoint.Position);
        Shared.onFightStart?.Invoke();
        _fightSeq = Tween.Sequence().SetTarget(this);
        var level = LevelObject();
        foreach (var member in Player.memberList)
        {
            Release(member, level);
        }

        targetBoss = boss;
        boss.StartRun();
        _fightSeq.Append(boss.Transform.MoveTo(fightPoint.Position, ApproachSeconds)).OnComplete(startBossAttack);
        inFight = true;
        GamePlayState.Instance.Gameplay_OnExecuted += bossFightUpdate;
    }

    protected override void OnDestroyed()
    {
        // A level unloaded mid-fight must not leave its checks on the gameplay state, which outlives it.
        GamePlayState.Instance.Gameplay_OnExecuted -= fightUpdate;
        // Removing a handler that isn't hooked does nothing, so both can go whichever fight ran,
        // if any.
        GamePlayState.Instance.Gameplay_OnExecuted -= bossFightUpdate;
    }

    private void FightUpdate()
    {
        // One empty side is enough, and so are two: 5 against 0 and 0 against 0 both end the
        // fight, on the first check if a crowd starts empty.
        if (Enemy.Count != 0 && Player.Count != 0)
        {
            return;
        }

        // Stops the crowd transforms before members are parented to them again, or the rest of the
        // walk would drag the survivors along.
        _fightSeq.Kill();
        GamePlayState.Instance.Gameplay_OnExecuted -= fightUpdate;
        foreach (var member in Enemy.memberList)
        {
            Regroup(member, Enemy);
        }

        foreach (var member in Player.memberList)
        {
            Regroup(member, Player);
        }

        Player.SetFormation(FormationType.Circular);
        Tween.Sequence().SetTarget(this).AppendInterval(CrowdFightEndSeconds).OnComplete(endCrowdFight);
    }

    /// <summary>
    /// Steers the members at the boss's present position, then tests for the end, so they follow it
    /// through its approach.
    /// </summary>
    private void BossFightUpdate()
    {
        var boss = targetBoss!;
        var bossPosition = boss.Transform.Position;
        var members = Player.memberList;
        for (var i = 0; i < members.Count; i++)
        {
            members[i]._agent?.SetDestination(bossPosition);
        }

        // The fight goes on only while the boss has health and the crowd has members;
        // LevelController reads the boss's health to tell which side lost.
        if (boss.health > 0 && members.Count != 0)
        {
            return;
        }

        _fightSeq.Kill();
        // Without this, each later frame would find the fight over and schedule another end event.
        GamePlayState.Instance.Gameplay_OnExecuted -= bossFightUpdate;
        // Members are only set idle here; they stay parented to the level with agents on, so
        // WalkToFinish has to gather them itself.
        foreach (var member in members)
        {
            member.SetIdle();
        }

        Tween.Sequence().SetTarget(this).AppendInterval(BossFightEndSeconds).OnComplete(raiseFightEnd);
    }

    private void StartBossAttack()
    {
        targetBoss!.StartAttack();
        foreach (var member in Player.memberList)
        {
            member.SetAttack();
        }
    }

    private void EndCrowdFight()
    {
        // Listeners run first, while the splashes are still out; only then do both splash pools
        // get emptied.
        RaiseFightEnd();
        var pool = PoolBrain.Require(nameof(FightBrain));
        pool.DestroyAllObjectsByPool(Enum_PoolObject.EnemySplash);
        pool.DestroyAllObjectsByPool(Enum_PoolObject.PlayerSplash);
    }

    private void RaiseFightEnd() => Shared.onFightEnd?.Invoke();

    private static void Charge(CrowdMember member, Transform level, System.Numerics.Vector3 point)
    {
        // Release comes first because it switches the agent on before the destination is given.
        Release(member, level);
        member._agent?.SetDestination(point);
    }

    /// <summary>Takes the member out of its formation: it moves by its agent from here on.</summary>
    private static void Release(CrowdMember member, Transform level)
    {
        member.SetEnableController(true);
        if (member._agent is not null)
        {
            member._agent.Enabled = true;
        }

        member.SetRun();
        // With the level as parent, a member no longer moves with its crowd's transform.
        member.Transform.SetParent(level, true);
        member.isPulling = false;
    }

    /// <summary>Stops the member where it stands and gives it back to its crowd's formation pull.</summary>
    private static void Regroup(CrowdMember member, CrowdManager crowd)
    {
        member.SetEnableController(false);
        if (member._agent is not null)
        {
            // The member's own position replaces the old target before the agent goes off, so
            // Release does not wake it with a stale destination.
            member._agent.SetDestination(member.Transform.Position);
            member._agent.Enabled = false;
        }

        member.SetIdle();
        member.Transform.SetParent(crowd.Transform, true);
        member.isPulling = true;
    }

    private static Transform LevelObject() =>
        LevelBrain.Require(nameof(FightBrain)).currentLevelObject?.Transform
            ?? throw new NullReferenceException("[FightBrain] No level object to fight in");

    private void PopFightIcon(System.Numerics.Vector3 point)
    {
        if (fightIcon == null)
        {
            return;
        }

        fightIcon.Transform.Position = point;
        // One second up to 1.5 and one second back to nothing, so the icon is gone about when the
        // approach ends.
        fightIcon.Transform.ScaleTo(IconPopScale, IconPopSeconds).SetEase(Ease.OutBounce).OnComplete(shrinkIcon);
    }

    private void ShrinkIcon()
    {
        // Tested again because a second has passed since the pop began and the icon may have gone.
        if (fightIcon != null)
        {
            fightIcon.Transform.ScaleTo(0f, IconPopSeconds).SetEase(Ease.InBounce);
        }
    }

    private sealed class ClassWide
    {
        public FightHandler? onFightStart;
        public FightHandler? onFightEnd;
    }
}

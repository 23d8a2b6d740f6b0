/*
 * Carries a level from its first cards to its win or loss, mostly by reacting to events hooked in
 * OnCreated. LevelAwake prepares wave 0, GameStart opens the turns, and OnCardsEnded hands the
 * wave to FightBrain, whose end event comes back to OnWaveEnd. From there ChangeWave walks the
 * crowd onward and a delayed OnWaveStart or OnBossWaveStart opens the next cards, or the level
 * ends through SuccessSeq or a failure. The index currentWave ties these steps together; it equals
 * the wave count once the last crowd wave is over, so code that may run then checks it before
 * reading the wave.
 */
using System.Collections;
using System.Numerics;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Routines;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Tweening;
using Stickmob.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Core.Level;
using Tarnwick.Core.Pool;
using Tarnwick.Core.States;

/// <summary>
/// Runs the waves of one level: deals the first wave at level start, starts each fight when a
/// wave's cards are used up, and when a fight ends fails the level, moves the crowd and the
/// camera on to the next wave, or wins it with the finish sequence. Drives the progress bar.
/// </summary>
public sealed class LevelController : Component
{
    /// <summary>
    /// Shared by the crowd's walk, the camera's move and the delay before the next wave starts, so
    /// that wave opens as both arrive.
    /// </summary>
    private const float WaveChangeSeconds = 2f;
    private const float TurnSeconds = 0.2f;
    private const float BarSeconds = 0.5f;
    /// <summary>
    /// Bar progress per finished crowd wave: 0.5 after the first, 1 after the second, the two
    /// values UpdateStages reacts to.
    /// </summary>
    private const float BarStep = 0.5f;
    private const float FinishWalkSeconds = 2f;
    private const float CoinFlightSeconds = 0.5f;

    // A little longer than the flight, so the coin lands before it goes back.
    private const float CoinReturnSeconds = 0.51f;

    private static readonly WaitSeconds SuccessDelay = new(0.5f);
    /// <summary>
    /// Covers the 2 s walk plus the 0.5 s coin flight that starts when the walk completes.
    /// </summary>
    private static readonly WaitSeconds FinishWalkWait = new(2.5f);
    /// <summary>
    /// Longer than the 0.5 s flight, so the coins have paid before the level is reported won.
    /// </summary>
    private static readonly WaitSeconds CoinBurstWait = new(1f);

    public List<WaveData> waveDatas = [];

    public CrowdManager? playerCrowd;

    public CrowdManager? enemyCrowd;

    public FightBrain? fightBrain;

    public CardSelector? cardSelector;

    /// <summary>The screen overlay the coins fly on.</summary>
    public Canvas? levelCanvas;

    /// <summary>
    /// Index into waveDatas, raised only when a crowd wave ends; a boss wave leaves it in place.
    /// </summary>
    [NotCopied]
    public int currentWave;

    public Slider? barSlider;

    public SceneObject? stage1Passive;

    public TextLabel? stage1Text;

    public SceneObject? stage2Passive;

    public TextLabel? stage2Text;

    [NotCopied]
    public AgeTypes levelAge;

    /// <summary>
    /// Found in LevelAwake and null when the main camera has no such component; the level then runs
    /// without camera moves.
    /// </summary>
    [NotCopied]
    public CameraBrain? camBrain;

    /// <summary>
    /// Kept as fields so that OnDestroyed removes the same delegates OnCreated added, and the tween
    /// callbacks are not rebuilt each wave.
    /// </summary>
    private readonly EventBrain.LevelHandler levelAwake;
    private readonly EventBrain.StateHandler gameStart;
    private readonly FightBrain.FightHandler onWaveEnd;
    private readonly Action onWaveStart;
    private readonly Action onBossWaveStart;
    private readonly Action setPlayersIdle;
    private readonly Action<float> moveBar;
    private readonly Action finishWalked;

    public LevelController()
    {
        levelAwake = LevelAwake;
        gameStart = GameStart;
        onWaveEnd = OnWaveEnd;
        onWaveStart = OnWaveStart;
        onBossWaveStart = OnBossWaveStart;
        setPlayersIdle = SetPlayersIdle;
        moveBar = MoveBar;
        // Passes false because WalkToFinish has already pointed each agent at its member's own
        // position.
        finishWalked = () => CoinBurst(false);
    }

    /// <summary>
    /// Throws once currentWave has passed the last wave, so callers that can run after that compare
    /// it with the count first.
    /// </summary>
    private WaveData Wave => waveDatas[currentWave];

    private CrowdManager Player => playerCrowd ?? throw Missing(nameof(playerCrowd));

    private CrowdManager Enemy => enemyCrowd ?? throw Missing(nameof(enemyCrowd));

    private CardSelector Selector => cardSelector ?? throw Missing(nameof(cardSelector));

    private static TurnBrain Turns => TurnBrain.Instance ?? throw new NullReferenceException("[LevelController] TurnBrain is missing from the scene");

    protected override void OnCreated()
    {
        LevelBrain.OnLevelInitialized += levelAwake;
        GamePlayState.Instance.Gameplay_OnEntered += gameStart;
        FightBrain.OnFightEnd += onWaveEnd;
    }

    /// <summary>
    /// The level brain, gameplay state and fight events would otherwise go on calling a controller
    /// whose level is gone.
    /// </summary>
    protected override void OnDestroyed()
    {
        LevelBrain.OnLevelInitialized -= levelAwake;
        GamePlayState.Instance.Gameplay_OnEntered -= gameStart;
        FightBrain.OnFightEnd -= onWaveEnd;
    }

    /// <summary>The wave's cards are used up (the last card taken, or the boss choice made): the fight begins.</summary>
    public void OnCardsEnded()
    {
        // Counts are hidden and the turns stopped before the fight begins, so no turn runs on
        // during it.
        Player.SetDisableText();
        Enemy.SetDisableText();
        Turns.StopTurnBrain();
        var wave = Wave;
        var fights = fightBrain ?? throw Missing(nameof(fightBrain));
        // Both kinds of fight need the point, so it is checked before the branch.
        var fightPoint = wave.fightPoint ?? throw MissingInWave(nameof(WaveData.fightPoint));
        if (!wave.isBoosWave)
        {
            fights.Fight(fightPoint);
        }
        else
        {
            fights.BossFight(wave.boss ?? throw MissingInWave(nameof(WaveData.boss)), fightPoint);
        }
    }

    /// <summary>One member's hit on the current wave's boss; a wave without a living boss object takes none.</summary>
    public void HitToBoss()
    {
        if (currentWave < waveDatas.Count && waveDatas[currentWave].boss is { } boss && boss)
        {
            boss.OnGetHit();
        }
    }

    private void LevelAwake()
    {
        // Reset before Wave is read below, so the first wave is the one prepared.
        currentWave = 0;
        levelAge = LevelBrain.Require(nameof(LevelController)).currentLevel!.levelAgeType;
        // Announces the level's age to the members before any card is dealt.
        CrowdMember.RaiseAgeChanged(levelAge);
        var first = Wave;
        var spawner = first.targetSpawner ?? throw MissingInWave(nameof(WaveData.targetSpawner));
        spawner.EnableSpawner();
        spawner.SpawnCards();
        camBrain = Camera.Main?.GetComponent<CameraBrain>();
        // The camera is set down at once, not tweened, and its start point is given the same
        // position so the two agree from the beginning.
        if (camBrain is not null && first.camPoint is not null)
        {
            camBrain.Transform.Position = first.camPoint.Position;
            camBrain.SetStartPonit(first.camPoint.Position);
        }

        // The selector must be told of each wave's spawner; ChangeWave's callbacks do the same for
        // later waves.
        Selector.cardSpawner = spawner;
        TakeProgressBar();
    }

    private void GameStart()
    {
        Turns.StartTurnBrain();
        Enemy.SetEnableText();
        Player.SetEnableText();
    }

    private void OnWaveEnd()
    {
        Enemy.SetDisableText();
        Player.SetDisableText();
        // Tested before the index moves on, while Wave still names the wave just fought.
        if (currentWave < waveDatas.Count && Wave.isBoosWave)
        {
            EndBossWave();
            return;
        }

        currentWave++;
        // The bar moves forward even if the crowd was wiped out, as the loss is tested only
        // afterwards.
        TweenBar(currentWave * BarStep);
        if (Player.Count == 0)
        {
            Game.FailLevel();
            return;
        }

        // Card picking stays off through the change of wave; OnWaveStart turns it on again.
        Selector.SetDisableSelector();
        Enemy.SetDisableText();
        // Raises the empty turn, whose zoom back the change of wave below cancels.
        Turns.StopTurnBrain();
        // The index now names the next wave. If there is none, the counts decide, and equal counts
        // win.
        if (currentWave < waveDatas.Count)
        {
            ChangeWave(Wave);
        }
        else if (Player.Count >= Enemy.Count)
        {
            StartRoutine(SuccessSeq());
        }
        else
        {
            Game.FailLevel();
        }
    }

    // A boss wave is the level's last: its end is a win or a loss, never another wave.
    private void EndBossWave()
    {
        var boss = Wave.boss ?? throw MissingInWave(nameof(WaveData.boss));
        // Health comes first, so a boss beaten as the last member dies is still a win; the coin
        // burst then has no members to pay for.
        if (boss.health <= 0)
        {
            StartRoutine(SuccessSeq());
        }
        else if (Player.Count == 0)
        {
            Game.FailLevel();
        }
    }

    private void ChangeWave(WaveData next)
    {
        var camPoint = (next.camPoint ?? throw MissingInWave(nameof(WaveData.camPoint))).Position;
        if (camBrain is not null)
        {
            // Clears the zoom still running on the camera; it has to come before the MoveTo below,
            // which it would otherwise cancel too.
            Tween.KillTarget(camBrain.Transform);
            camBrain.SetStartPonit(camPoint);
        }

        // Fights leave members turned in different directions, so each one turns to the crowd's
        // own rotation for the walk.
        var facing = Player.Transform.Rotation;
        foreach (var member in Player.memberList)
        {
            member.SetRun();
            member.Transform.RotateTo(facing, TurnSeconds);
        }

        camBrain?.Transform.MoveTo(camPoint, WaveChangeSeconds);
        var playerPoint = next.targetPlayerPoint ?? throw MissingInWave(nameof(WaveData.targetPlayerPoint));
        Player.Transform.MoveTo(playerPoint.Position, WaveChangeSeconds).OnComplete(setPlayersIdle);
        if (next.isBoosWave)
        {
            // A boss wave needs no enemy crowd, enemy point or card spawner, so it leaves before
            // those are demanded.
            Tween.Sequence().SetTarget(this).AppendInterval(WaveChangeSeconds).OnComplete(onBossWaveStart);
            return;
        }

        // The enemy crowd jumps to its new place before members are added to it, so they join it
        // there.
        Enemy.Transform.Position = (next.targetEnemyPoint ?? throw MissingInWave(nameof(WaveData.targetEnemyPoint))).Position;
        var n = Player.Count;
        // Adds enemies for half the player's crowd, rounded down: 7 gives 3 and 2 gives 1. A lone
        // member would give 0, so the call is skipped.
        if (n >= 2)
        {
            Enemy.Spawn(n / 2);
        }

        // Set before OnWaveStart starts the turns, so the new wave opens with the player's turn.
        Turns.isPlayerTurn = true;
        (next.targetSpawner ?? throw MissingInWave(nameof(WaveData.targetSpawner))).EnableSpawner();
        Tween.Sequence().SetTarget(this).AppendInterval(WaveChangeSeconds).OnComplete(onWaveStart);
    }

    /// <summary>
    /// Runs two seconds after ChangeWave, which has already checked and enabled the spawner used
    /// here. The selector gets that spawner before it is switched on, and the turns start last,
    /// once enemies and cards are out.
    /// </summary>
    private void OnWaveStart()
    {
        var wave = Wave;
        Enemy.SetEnableText();
        Player.SetEnableText();
        Selector.cardSpawner = wave.targetSpawner;
        // The walk's own completion does this as well; repeating it here means members are idle
        // before picking begins, whichever callback runs first.
        SetPlayersIdle();
        Selector.SetEnableSelector();
        Enemy.Spawn();
        wave.targetSpawner!.SpawnCards();
        Turns.StartTurnBrain();
    }

    /// <summary>
    /// Boss waves start no turns and deal no cards from a spawner: the wave's own card selector
    /// opens instead.
    /// </summary>
    private void OnBossWaveStart()
    {
        var wave = Wave;
        Player.SetEnableText();
        Selector.cardSpawner = wave.targetSpawner;
        (wave.BossCardSelector ?? throw MissingInWave(nameof(WaveData.BossCardSelector))).EnableCardSelector();
    }

    private void SetPlayersIdle()
    {
        foreach (var member in Player.memberList)
        {
            member.SetIdle();
        }
    }

    private void TweenBar(float target)
    {
        // Starts from what the bar shows now, so a tween never jumps; with no bar it counts from 0
        // and moves nothing. The stage marks change only when the tween completes.
        var from = barSlider?.Value ?? 0f;
        Tween.Float(from, target, BarSeconds, moveBar).SetTarget(this).OnComplete(() => UpdateStages(target));
    }

    private void MoveBar(float value)
    {
        if (barSlider is not null)
        {
            barSlider.Value = value;
        }
    }

    private void UpdateStages(float target)
    {
        // Exact comparison works because 1 × 0.5 and 2 × 0.5 have no rounding error in a float.
        // Any other target, such as 1.5 after a third wave, leaves the marks alone.
        if (target == 0.5f)
        {
            stage1Passive?.SetActive(true);
            stage2Passive?.SetActive(false);
            // The two labels trade colours here, and at 1 the second copies the first. Starting
            // with colours A and B, they become B and A, then B and B.
            if (stage1Text is not null && stage2Text is not null)
            {
                (stage1Text.color, stage2Text.color) = (stage2Text.color, stage1Text.color);
            }
        }
        else if (target == 1f)
        {
            stage2Passive?.SetActive(true);
            if (stage1Text is not null && stage2Text is not null)
            {
                stage2Text.color = stage1Text.color;
            }
        }
    }

    // The bar lives on the gameplay screen, which outlives the level: take its parts unless the level has its own.
    private void TakeProgressBar()
    {
        if (barSlider is not null)
        {
            return;
        }

        var bar = SceneProgressBar();
        if (bar is null)
        {
            return;
        }

        // The shared bar may still show the previous level's progress, so it is reset before its
        // parts are taken.
        bar.ResetBar();
        barSlider = bar.barSlider;
        stage1Passive = bar.stage1Passive;
        stage1Text = bar.stage1Text;
        stage2Passive = bar.stage2Passive;
        stage2Text = bar.stage2Text;
    }

    // The gameplay screen is hidden while a level loads, so the search takes hidden objects too.
    private LevelProgressBar? SceneProgressBar()
    {
        // Goes through each loaded scene root by root and returns the first bar found, or null, in
        // which case the level runs without one.
        foreach (var scene in Runtime.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.GetComponentInChildren<LevelProgressBar>(true) is { } bar)
                {
                    return bar;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Reports the win only after the show: 0.5 + 1 = 1.5 s with a plain coin burst, 0.5 + 2.5 = 3
    /// s with the walk to the finish.
    /// </summary>
    private IEnumerator SuccessSeq()
    {
        yield return SuccessDelay;
        // After a crowd wave the index is already past the list, so the finish walk can only
        // follow a boss wave.
        if (currentWave < waveDatas.Count && Wave.isLastLevelOfAge)
        {
            WalkToFinish(Wave);
            yield return FinishWalkWait;
        }
        else
        {
            CoinBurst(true);
            yield return CoinBurstWait;
        }

        Game.SuccessLevel();
        Player.SetDisableText();
    }

    private void WalkToFinish(WaveData wave)
    {
        foreach (var member in Player.memberList)
        {
            // The boss fight left the agents steering at the boss; aiming each at its own position
            // stops it pulling against the walk.
            member._agent?.SetDestination(member.Transform.Position);
            // Puts members back under the crowd, whose single tween then carries them all to the
            // finish.
            member.Transform.SetParent(Player.Transform, true);
            member.SetRun();
            member.Transform.Rotation = Quaternion.Identity;
        }

        Player.SetFormation(FormationType.Circular);
        wave.fightPoint?.SceneObject.SetActive(false);
        var camPoint = wave.lastLevelCamPoint ?? throw MissingInWave(nameof(WaveData.lastLevelCamPoint));
        camBrain?.Transform.MoveTo(camPoint.Position, FinishWalkSeconds);
        var finish = wave.lastLevelPoint ?? throw MissingInWave(nameof(WaveData.lastLevelPoint));
        // Arrival sets off the coin burst, while SuccessSeq is still waiting.
        Player.Transform.MoveTo(finish.Position, FinishWalkSeconds).OnComplete(finishWalked);
    }

    /// <summary>Every surviving member becomes a coin that flies to the money label and pays the income rate on landing.</summary>
    private void CoinBurst(bool resetDestination)
    {
        var pool = PoolBrain.Require(nameof(LevelController));
        var canvas = (levelCanvas ?? throw Missing(nameof(levelCanvas))).SceneObject;
        var cam = Camera.Main ?? throw new NullReferenceException("[LevelController] No main camera to fly the coins from");
        var money = MoneyBrain.Require(nameof(LevelController));
        // Without a money label the coins fly to the screen's origin, and they still pay.
        var label = money.moneyText?.Transform.Position ?? Vector3.Zero;
        foreach (var member in Player.memberList)
        {
            if (resetDestination)
            {
                // Stops the agent before its member goes back to the pool.
                member._agent?.SetDestination(member.Transform.Position);
            }

            var coin = pool.SpawnObject(Enum_PoolObject.Coin, canvas);
            // The return is booked at spawn with its own delay, so it doesn't depend on the
            // flight's completion.
            pool.DestroyObject(Enum_PoolObject.Coin, coin, CoinReturnSeconds);
            // The coin moves in screen space, so the member's world position is projected through
            // the camera first.
            coin.Transform.Position = cam.WorldToScreenPoint(member.Transform.Position);
            // The member stays in the crowd's list, and so in its count, until the level goes.
            pool.DestroyObject(Enum_PoolObject.PlayerStickman, member.SceneObject);
            // Each landing pays once, so 20 survivors make 20 payments of the current rate.
            coin.Transform.MoveTo(new Vector3(label.X, label.Y, 0f), CoinFlightSeconds).SetEase(Ease.Linear).OnComplete(PayCoin);
        }
    }

    /// <summary>
    /// Looks up the rate on landing, not at the start of the flight.
    /// </summary>
    private static void PayCoin() =>
        MoneyBrain.Require(nameof(LevelController)).EditMoney(UpgradeBrain.Require(nameof(LevelController)).currentIncraseRate);

    private static GameBrain Game => GameBrain.Require(nameof(LevelController));

    /// <summary>
    /// Builds the exception without throwing it, so callers can write it after "?? throw" and the
    /// message names the object and field.
    /// </summary>
    private NullReferenceException Missing(string field) => new($"[LevelController] '{Name}' has no {field}");

    private NullReferenceException MissingInWave(string field) => new($"[LevelController] '{Name}' wave {currentWave} has no {field}");
}

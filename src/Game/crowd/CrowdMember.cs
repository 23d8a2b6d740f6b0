using System.Collections;
using System.Numerics;
using Stickmob.Engine.Animation;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Navigation;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Routines;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Tweening;
using Tarnwick.Core.Level;
using Tarnwick.Core.Pool;

/// <summary>
/// One stickman of a crowd. It wears the level's age, carries its side as its tag, glides to
/// the slot its crowd gives it every physics step, dies when it touches the other side and,
/// while attacking a boss, hits it at random intervals.
/// </summary>
public sealed class CrowdMember : Component, IPoolable
{
    public delegate void CrowdHandler(AgeTypes targetAge);

    [Authored]
    internal PlayerType _type;

    [Authored]
    internal List<AgeReferences> ageReferencesList = [];

    /// <summary>Disabled in the template; enabled half a second after the member's first enable, then for good.</summary>
    [Authored]
    internal Collider? _triggerCollider;

    [Authored]
    internal CharacterController? _characterController;

    [Authored]
    internal Animator? _animator;

    public NavAgent? _agent;

    /// <summary>
    /// How far apart, centre to centre, members still steer round each other in a fight. The
    /// agents share one such distance, so every member sets it for all; 0 leaves it as it is.
    /// </summary>
    [Authored]
    internal float neighbourDistance;

    public bool isPulling = true;

    [Authored]
    internal AgeReferences? currentAge;

    [NotCopied]
    public CrowdManager? owner;

    /// <summary>The formation slot in the crowd's local space.</summary>
    [NotCopied]
    public Vector3 destinationPos;

    private Vector3 defaultScale;
    // Made once: members are enabled by the thousand when a card multiplies a crowd.
    private readonly Action enableTriggerCollider;
    private RoutineHandle hitRoutine;
    private LevelController? levelController;

    public CrowdMember() => enableTriggerCollider = EnableTriggerCollider;

    /// <summary>Raised with the level's age once a level is ready; every member, pooled or not, changes its look.</summary>
    public static event CrowdHandler? OnAgeChanged
    {
        add => Runtime.Current.Statics<ClassWide>().onAgeChanged += value;
        remove => Runtime.Current.Statics<ClassWide>().onAgeChanged -= value;
    }

    public PlayerType Type => _type;

    public AgeReferences? CurrentAge => currentAge;

    /// <summary>Raises <see cref="OnAgeChanged"/> if anyone listens.</summary>
    public static void RaiseAgeChanged(AgeTypes targetAge) => Runtime.Current.Statics<ClassWide>().onAgeChanged?.Invoke(targetAge);

    protected override void OnCreated()
    {
        if (neighbourDistance > 0f)
        {
            Runtime.Agents.NeighbourDistance = neighbourDistance;
        }

        defaultScale = Transform.LocalScale;
        OnAgeChanged += SetAge;
    }

    protected override void OnDestroyed() => OnAgeChanged -= SetAge;

    protected override void OnEnabled()
    {
        SetIdle();
        SpawnEffect();
        SetEnableController(false);
        Invoke(enableTriggerCollider, CrowdManager.DefaultPullDelay);
        if (_agent is not null)
        {
            _agent.Enabled = false;
        }

        destinationPos = Vector3.Zero;
        Transform.LocalScale = defaultScale;
        Transform.LocalRotation = Quaternion.Identity;
        isPulling = true;
    }

    protected override void OnDisabled() => SetEnableController(false);

    protected override void OnPhysicsStep()
    {
        if (!isPulling)
        {
            return;
        }

        var t = Math.Clamp(Runtime.Clock.DeltaTime * CrowdManager.PullPower, 0f, 1f);
        var local = Transform.LocalPosition;
        Transform.LocalPosition = local + ((destinationPos - local) * t);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other == null || !other.CompareTag(_type.Opposite().Tag()) || owner == null)
        {
            return;
        }

        var crowd = owner;
        crowd.Kill(this, true);
        if (crowd.Count != 0)
        {
            return;
        }

        // The last member is already back in its pool, so the crowd runs the end-of-frame reset.
        ResetPullTimersAtEndOfFrame(crowd, other.SceneObject.GetComponentInParent<CrowdMember>()?.owner);
    }

    // An idle member may outlive its level: holding the crowd or the controller would keep the whole level alive.
    public void OnPooled()
    {
        owner = null;
        levelController = null;
    }

    public void OnSpawned()
    {
    }

    public void SetPlayerType(PlayerType playerType)
    {
        _type = playerType;
        UpdatePlayerType();
    }

    /// <summary>Shows the look of <paramref name="targetAge"/>; an age without a record keeps the current look.</summary>
    public void SetAge(AgeTypes targetAge)
    {
        if (currentAge is not null && currentAge.AgeType == targetAge)
        {
            return;
        }

        var found = ageReferencesList.Find(a => a.AgeType == targetAge);
        if (found is null)
        {
            return;
        }

        if (currentAge is not null)
        {
            SetActiveAll(currentAge.ageRefs, false);
        }

        SetActiveAll(found.ageRefs, true);
        currentAge = found;
    }

    public void SetIdle()
    {
        SetFlags(false, false);
        hitRoutine.Stop();
    }

    public void SetRun()
    {
        SetFlags(true, false);
        hitRoutine.Stop();
    }

    /// <summary>Starts a new hit routine; one started before stays running until the member is deactivated.</summary>
    public void SetAttack()
    {
        SetFlags(true, true);
        hitRoutine = StartRoutine(Hit());
    }

    public void SetEnableController(bool isActive)
    {
        if (_characterController is not null)
        {
            _characterController.Enabled = isActive;
        }
    }

    private void SetFlags(bool isRunning, bool isAttacker)
    {
        _animator?.SetBool("isRunning", isRunning);
        _animator?.SetBool("isAttacker", isAttacker);
    }

    private void UpdatePlayerType() => SceneObject.Tag = _type.Tag();

    private void SpawnEffect()
    {
        Transform.ScaleTo(0.5f, 0f);
        Transform.ScaleTo(1f, 0.5f);
    }

    private void EnableTriggerCollider()
    {
        if (_triggerCollider is not null)
        {
            _triggerCollider.Enabled = true;
        }
    }

    private IEnumerator Hit()
    {
        while (true)
        {
            yield return new WaitSeconds(Runtime.Random.Range(0.5f, 0.8f));
            // A pooled member outlives its level: the controller of a level since unloaded counts as none.
            if (levelController == null)
            {
                levelController = LevelBrain.Instance?.currentLevelObject?.GetComponent<LevelController>();
            }

            levelController?.HitToBoss();
        }
    }

    // Its own method: a closure in the contact handler would be made on every contact, not only the last.
    private static void ResetPullTimersAtEndOfFrame(CrowdManager crowd, CrowdManager? otherCrowd) =>
        crowd.StartRoutine(WaitForEndOfFrame(() =>
        {
            crowd.lastPullTime = crowd.Runtime.Clock.Time;
            if (otherCrowd != null)
            {
                otherCrowd.lastPullTime = otherCrowd.Runtime.Clock.Time;
            }
        }));

    private static IEnumerator WaitForEndOfFrame(Action? action)
    {
        yield return Wait.EndOfFrame;
        action?.Invoke();
    }

    private static void SetActiveAll(List<SceneObject> objects, bool active)
    {
        foreach (var obj in objects)
        {
            if (obj)
            {
                obj.SetActive(active);
            }
        }
    }

    private sealed class ClassWide
    {
        public CrowdHandler? onAgeChanged;
    }
}

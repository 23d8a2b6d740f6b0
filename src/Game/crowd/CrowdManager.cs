using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;
using Tarnwick.Core.Level;
using Tarnwick.Core.Pool;
using Tarnwick.Core.States;

/// <summary>
/// One crowd: its members in order of arrival, its count label, the card arithmetic on it and
/// the periodic re-layout that gives every member a new slot once the membership has been
/// still for a moment (0.01 s after growth, 0.5 s after losses).
/// </summary>
public sealed class CrowdManager : Component
{
    public PlayerType type;

    [Authored]
    internal FormationType _formationType;

    [Authored]
    internal Enum_PoolObject _poolName;

    [Authored]
    internal Enum_PoolObject splashPoolName;

    /// <summary>Shows the count; its parent object is the label's holder, shown and hidden as a whole.</summary>
    [Authored]
    internal WorldLabel? countText;

    [NotCopied]
    public List<CrowdMember> memberList = [];

    public int initialCount;

    public int lastIncrement;

    public bool isPulling = true;

    /// <summary>Game time of the last change of membership; the next layout waits from here.</summary>
    public float lastPullTime;

    [Authored]
    internal int lastCount;

    public static float PullPower
    {
        get => Shared.pullPower;
        set => Shared.pullPower = value;
    }

    public static float DefaultPullDelay
    {
        get => Shared.defaultPullDelay;
        set => Shared.defaultPullDelay = value;
    }

    public static float circularInterval
    {
        get => Shared.circularInterval;
        set => Shared.circularInterval = value;
    }

    public static float circularRandomization
    {
        get => Shared.circularRandomization;
        set => Shared.circularRandomization = value;
    }

    public int Count => memberList.Count;

    public float PullDelay => lastCount > Count ? DefaultPullDelay : 0.01f;

    public FormationType FormationType => _formationType;

    private static ClassWide Shared => Runtime.Current.Statics<ClassWide>();

    private static PoolBrain Pool => PoolBrain.Require(nameof(CrowdManager));

    protected override void OnCreated()
    {
        GamePlayState.Instance.Gameplay_OnEntered += SetEnableText;
        GamePlayState.Instance.Gameplay_OnExited += SetDisableText;
    }

    protected override void OnDestroyed()
    {
        GamePlayState.Instance.Gameplay_OnEntered -= SetEnableText;
        GamePlayState.Instance.Gameplay_OnExited -= SetDisableText;
    }

    protected override void OnFirstFrame() => OnLevelChanged();

    protected override void OnPhysicsStep() => PullProcess();

    public void SetEnableText() => SetLabelShown(true);

    public void SetDisableText() => SetLabelShown(false);

    /// <summary>A bought start-count upgrade shows one more member at once.</summary>
    public void OnStartCountUpgraded()
    {
        initialCount = UpgradeBrain.Require(nameof(CrowdManager)).currentStartCount;
        Spawn();
    }

    /// <summary>Adds one member from the pool at a random point near the crowd's origin.</summary>
    public void Spawn()
    {
        var member = Pool.SpawnObject(_poolName).GetComponent<CrowdMember>()
            ?? throw new MissingMemberException($"[CrowdManager] pool {_poolName} hands out objects without a CrowdMember");
        member.Enabled = true;
        member.Transform.SetParent(Transform, true);
        member.owner = this;
        member.SetPlayerType(type);
        member.SetAge(LevelBrain.Require(nameof(CrowdManager)).currentLevel!.levelAgeType);
        member.Transform.LocalPosition = CrowdUtils.RandomNormalizedVector(true, true, true) * circularRandomization;
        member.Transform.LocalRotation = Quaternion.Identity;
        memberList.Add(member);
        MembershipChanged();
    }

    public void Spawn(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Spawn();
        }
    }

    public void Add(int count) => Spawn(count);

    /// <summary>Spawns <see cref="initialCount"/> members; nothing in the game calls it.</summary>
    internal void SpawnInitial() => Spawn(Math.Max(0, initialCount));

    /// <summary>Takes the newest member back to the pool, without a splash.</summary>
    public void Remove()
    {
        if (Count == 0)
        {
            return;
        }

        var member = memberList[^1];
        Pool.DestroyObject(_poolName, member.SceneObject);
        memberList.RemoveAt(memberList.Count - 1);
        MembershipChanged();
    }

    /// <summary>Kills <paramref name="member"/> if it belongs to this crowd. <paramref name="instant"/> has no effect.</summary>
    public void Kill(CrowdMember member, bool instant)
    {
        _ = instant;
        var index = ReferenceSearch.IndexOf(memberList, member);
        if (index >= 0)
        {
            Kill(index, false);
        }
    }

    /// <summary>Kills the member at <paramref name="memberIndex"/> (wrapping past the end) and leaves a splash.</summary>
    public void Kill(int memberIndex, bool instant)
    {
        _ = instant;
        if (Count == 0)
        {
            Runtime.Log.Warning("There is no member in crowd");
            return;
        }

        var i = memberIndex % Count;
        var member = memberList[i];
        Pool.SpawnObject(splashPoolName, member.Transform.Position + new Vector3(0f, 0.1f, 0f));
        Pool.DestroyObject(_poolName, member.SceneObject);
        memberList.RemoveAt(i);
        MembershipChanged();
    }

    public void UpdateCount(int newValue)
    {
        var diff = newValue - Count;
        if (diff >= 1)
        {
            Spawn(diff);
        }
        else
        {
            for (var i = 0; i < -diff; i++)
            {
                if (Count >= 1)
                {
                    Kill(Count - 1, false);
                }
            }
        }

        lastIncrement = diff;
    }

    /// <summary>Carries out a picked card; steal and surprise cards are the card selection's own business.</summary>
    public void ApplyCard(Enum_CardTypes cardType, int count)
    {
        switch (cardType)
        {
            case Enum_CardTypes.Add:
                Spawn(count);
                break;
            case Enum_CardTypes.Subtract:
                Substract(count);
                break;
            case Enum_CardTypes.Devide:
                Devide(count);
                break;
            case Enum_CardTypes.Multiply:
                Multiply(count);
                break;
            case Enum_CardTypes.Percent:
                Percent(count);
                break;
            default:
                break;
        }
    }

    /// <summary>Removes up to <paramref name="count"/> members, never the last one.</summary>
    public void Substract(int count)
    {
        for (var i = 0; i < count && Count > 1; i++)
        {
            Remove();
        }
    }

    /// <summary>Leaves the quotient (at least one member); every division removes at least one.</summary>
    public void Devide(int count)
    {
        var quotient = count == 0 ? 0 : Count / count;
        var removals = Count - quotient;
        if (removals < 2)
        {
            removals = 1;
        }

        for (var i = 0; i < removals && Count > 1; i++)
        {
            Remove();
        }
    }

    /// <summary>Adds Count × (count − 1) members, at least one.</summary>
    public void Multiply(int count)
    {
        var added = Count * (count - 1);
        Spawn(added < 2 ? 1 : added);
    }

    /// <summary>Adds count percent of the crowd (in double precision, truncated), at least one.</summary>
    public void Percent(int count)
    {
        var x = count * 0.01 * Count;
        var added = (int)x;
        Spawn(added < 2 ? 1 : added);
    }

    public void SetFormation(FormationType formationType)
    {
        _formationType = formationType;
        ForcePullCrowd();
    }

    /// <summary>Postpones the next periodic layout.</summary>
    public void PullCrowd() => lastPullTime = Runtime.Clock.Time;

    /// <summary>
    /// Divides the crowd into groups standing side by side, sized by <paramref name="ratios"/>
    /// (normalised in place), and gives each member its slot in its group.
    /// </summary>
    public List<List<CrowdMember>> SplitCrowd(float[] ratios)
    {
        var groups = new List<List<CrowdMember>>(ratios.Length);
        for (var i = 0; i < ratios.Length; i++)
        {
            groups.Add([]);
        }

        for (var index = 0; index < Count; index++)
        {
            var (group, slot) = CrowdUtils.CalculateSplitGroupCircularPositionWithIndex(index, circularInterval, Count, ratios);
            var member = memberList[index];
            member.destinationPos = slot + (CrowdUtils.RandomNormalizedVector(true, false, true) * circularRandomization);
            groups[group].Add(member);
        }

        return groups;
    }

    private void OnLevelChanged()
    {
        if (_poolName != Enum_PoolObject.PlayerStickman)
        {
            initialCount = 1;
            Spawn();
            return;
        }

        var upgrades = UpgradeBrain.Require(nameof(CrowdManager));
        upgrades.playerCrowd = this;
        initialCount = upgrades.currentStartCount;
        Spawn(initialCount);
    }

    private void PullProcess()
    {
        if (!isPulling || lastCount == Count || Runtime.Clock.Time - lastPullTime < PullDelay)
        {
            return;
        }

        lastCount = Count;
        ForcePullCrowd();
    }

    private void ForcePullCrowd()
    {
        var count = Count;
        for (var index = 0; index < count; index++)
        {
            memberList[index].destinationPos = _formationType switch
            {
                FormationType.Circular => CrowdUtils.CalculateCircularPositionWithIndex(index, circularInterval)
                    + (CrowdUtils.RandomNormalizedVector(true, false, true) * circularRandomization),
                FormationType.Rectangular => CrowdUtils.CalculateFinishPositionWithIndex(index, count, circularInterval * 1.5f, 2, 26f, 4f),
                FormationType.Finish => CrowdUtils.CalculateHilalPositionWithIndex(index, circularInterval),
                _ => throw new ArgumentOutOfRangeException(nameof(_formationType), _formationType, "[CrowdManager] unknown formation"),
            };
        }
    }

    private void MembershipChanged()
    {
        if (countText is not null)
        {
            countText.text = CountTexts.Of(Count);
        }

        lastPullTime = Runtime.Clock.Time;
    }

    private void SetLabelShown(bool shown)
    {
        var holder = countText?.Transform.Parent;
        holder?.SceneObject.SetActive(shown);
    }

    private sealed class ClassWide
    {
        public float pullPower = 6f;
        public float defaultPullDelay = 0.5f;
        public float circularInterval = 0.8f;
        public float circularRandomization = 0.1f;
    }
}

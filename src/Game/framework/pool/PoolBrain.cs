using System.Collections;
using System.Numerics;
using Stickmob.Engine.Content;
using Stickmob.Engine.Routines;
using Stickmob.Engine.Scene;
using Tarnwick.Core.Level;
using Tarnwick.Helpers;

namespace Tarnwick.Core.Pool;

/// <summary>
/// Keeps the reusable objects of the game (stickmen, cards, coins, splashes). Idle objects are
/// inactive children of the pool at local position zero with the template's pose; objects in
/// use are active and hang under the level object. "Destroy" here means giving the object
/// back; idle objects are reused oldest first. Only between levels does a pool really destroy
/// idle copies, those it made for a crowd bigger than the level just played needed, so one huge
/// fight does not hold its memory for the rest of the game.
/// </summary>
public sealed class PoolBrain : Singleton<PoolBrain>
{
    public const string DataFolder = "PoolObject/Datas/";

    /// <summary>Where the pool data assets live in the project, for editors and tools; the game loads them by <see cref="DataFolder"/>.</summary>
    public const string BasePath = "content/" + ContentLibrary.ResourcesFolder + "/" + DataFolder;

    /// <summary>
    /// At most this many idle copies of one pool are destroyed at a level change: letting go of a
    /// huge crowd at once stalled the change for seconds (30,000 stickmen took 5.9 s); the rest
    /// goes at the next changes.
    /// </summary>
    public const int TrimPerLevel = 1000;

    // Member names by value, so finding a pool does not box the enum on every hand-out.
    private static readonly string?[] MemberNames = NamesByValue();

    private readonly List<PoolObjectClass> pools = [];

    public IReadOnlyList<PoolObjectClass> Pools => pools;

    public void InitializeBrain()
    {
        var datas = ResourceFolder.Current.LoadAll<PoolObjectData>(DataFolder);
        if (datas.Count == 0)
        {
            SceneObject.SetActive(false);
            Runtime.Log.Warning("[PoolBrain] PoolObjectData not found. PoolBrain disabled.");
            return;
        }

        foreach (var data in datas)
        {
            var pool = new PoolObjectClass(data);
            if (data.spawnCount > 0)
            {
                SpawnPoolObject(pool, data.spawnCount);
            }

            pools.Add(pool);
        }
    }

    public SceneObject SpawnObject(Enum_PoolObject targetPoolName)
    {
        var pool = RequirePool(targetPoolName);
        if (pool.passiveObjects.Count > 0)
        {
            var idle = pool.passiveObjects[0];
            PassiveToActive(pool, idle);
            return idle;
        }

        if (!pool.IsFullCapacity)
        {
            var made = SpawnPoolObject(pool);
            PassiveToActive(pool, made);
            return made;
        }

        throw new MissingMemberException("[PoolBrain] Target pool alredy reached full capacity : " + targetPoolName);
    }

    public SceneObject SpawnObject(Enum_PoolObject targetPoolName, SceneObject parent)
    {
        var obj = SpawnObject(targetPoolName);
        obj.Transform.SetParent(parent.Transform, true);
        return obj;
    }

    public SceneObject SpawnObject(Enum_PoolObject targetPoolName, Vector3 position)
    {
        var obj = SpawnObject(targetPoolName);
        obj.Transform.Position = position;
        return obj;
    }

    public SceneObject SpawnObject(Enum_PoolObject targetPoolName, Vector3 position, Quaternion rotation)
    {
        var obj = SpawnObject(targetPoolName);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        return obj;
    }

    public void DestroyObject(Enum_PoolObject poolName, SceneObject targetObject)
    {
        var pool = RequirePool(poolName);
        if (ReferenceSearch.IndexOf(pool.activeObjects, targetObject) < 0)
        {
            throw new MissingFieldException("[PoolBrain] Target Object is not in this pools active list : " + poolName);
        }

        ActiveToPassive(pool, targetObject);
    }

    /// <summary>
    /// Gives the object back after <paramref name="time"/> seconds of game time. The wait runs on
    /// the pool and survives level changes; if the object is not in use when it ends, it fails then.
    /// </summary>
    public void DestroyObject(Enum_PoolObject poolName, SceneObject targetObject, float time)
    {
        var pool = RequirePool(poolName);
        if (ReferenceSearch.IndexOf(pool.activeObjects, targetObject) < 0)
        {
            Runtime.Log.Info("[PoolBrain] Target Object is not in this pools active list : " + poolName);
        }

        StartRoutine(DestroyObjectTimer(poolName, targetObject, time));
    }

    public void DestroyAllObjects()
    {
        foreach (var pool in pools)
        {
            ReturnAll(pool);
        }
    }

    public void DestroyAllObjectsByPool(Enum_PoolObject poolName) => ReturnAll(RequirePool(poolName));

    /// <summary>
    /// Destroys idle copies beyond what a pool needs: its boot copies, or as many as were in use
    /// at once since the last trim if that is more. Called between levels, never in a fight.
    /// </summary>
    public void TrimIdleObjects()
    {
        foreach (var pool in pools)
        {
            pool.Trim(TrimPerLevel);
        }
    }

    private void ReturnAll(PoolObjectClass pool)
    {
        foreach (var obj in pool.activeObjects.ToArray())
        {
            ActiveToPassive(pool, obj);
        }
    }

    private IEnumerator DestroyObjectTimer(Enum_PoolObject poolName, SceneObject targetObject, float time)
    {
        yield return new WaitSeconds(time);
        DestroyObject(poolName, targetObject);
    }

    private void SpawnPoolObject(PoolObjectClass pool, int spawnCount)
    {
        for (var i = 0; i < spawnCount; i++)
        {
            var obj = Copy(pool);
            pool.passiveObjects.Add(obj);
            obj.SetActive(false);
        }
    }

    private SceneObject SpawnPoolObject(PoolObjectClass pool)
    {
        var obj = Copy(pool);
        pool.passiveObjects.Add(obj);
        return obj;
    }

    private SceneObject Copy(PoolObjectClass pool)
    {
        var template = pool.data.templateObject ?? throw new NullReferenceException("[PoolBrain] Template Object is Null. Pool : " + pool.data.poolName);
        return SceneObject.Instantiate(template, Transform);
    }

    private PoolObjectClass? FindPool(Enum_PoolObject name)
    {
        var text = NameOf(name);
        foreach (var pool in pools)
        {
            if (string.Equals(pool.data.poolName, text, StringComparison.Ordinal))
            {
                return pool;
            }
        }

        return null;
    }

    private static string NameOf(Enum_PoolObject name) =>
        ((uint)name < (uint)MemberNames.Length ? MemberNames[(int)name] : null) ?? name.ToString();

    private static string?[] NamesByValue()
    {
        var values = Enum.GetValues<Enum_PoolObject>();
        var names = new string?[values.Max(v => (int)v) + 1];
        foreach (var value in values)
        {
            names[(int)value] = value.ToString();
        }

        return names;
    }

    private PoolObjectClass RequirePool(Enum_PoolObject name) =>
        FindPool(name) ?? throw new MissingMemberException("[PoolBrain] Target Pool cant find with name : " + name);

    private static void PassiveToActive(PoolObjectClass pool, SceneObject obj)
    {
        var index = ReferenceSearch.IndexOf(pool.passiveObjects, obj);
        if (index < 0)
        {
            throw new MissingMemberException("[PoolBrain] TargetObject is not in this pool. : " + pool.data.poolName);
        }

        var level = LevelBrain.Require(nameof(PoolBrain)).currentLevelObject;
        if (level == null)
        {
            throw new NullReferenceException("[PoolBrain] No level object to hand out under. Pool : " + pool.data.poolName);
        }

        pool.passiveObjects.RemoveAt(index);
        pool.activeObjects.Add(obj);
        pool.NoteInUse();
        obj.Transform.SetParent(level.Transform, true);
        obj.SetActive(true);
        obj.GetComponent<IPoolable>()?.OnSpawned();
    }

    private void ActiveToPassive(PoolObjectClass pool, SceneObject obj)
    {
        var index = ReferenceSearch.IndexOf(pool.activeObjects, obj);
        if (index < 0)
        {
            throw new MissingMemberException("[PoolBrain] TargetObject is not in this pool. : " + pool.data.poolName);
        }

        pool.activeObjects.RemoveAt(index);
        pool.passiveObjects.Add(obj);
        obj.SetActive(false);
        var template = pool.data.templateObject!.Transform;
        obj.Transform.SetParent(Transform, true);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.Rotation = template.Rotation;
        obj.Transform.LocalScale = template.LocalScale;
        obj.GetComponent<IPoolable>()?.OnPooled();
    }

    /// <summary>One pool at run time: its data, the objects in use and the idle ones.</summary>
    public sealed class PoolObjectClass(PoolObjectData data)
    {
        public readonly PoolObjectData data = data;

        // Room for the copies made at boot either way, so a fight handing them all out grows no list.
        public readonly List<SceneObject> activeObjects = new(Math.Max(0, data.spawnCount));

        public readonly List<SceneObject> passiveObjects = new(Math.Max(0, data.spawnCount));

        public int TotalCount => activeObjects.Count + passiveObjects.Count;

        public bool IsFullCapacity => data.isLimited && TotalCount >= data.maxCount;

        /// <summary>The most objects in use at once since the last trim.</summary>
        public int PeakInUse { get; private set; }

        /// <summary>What a trim leaves: the boot copies, or the peak in use if that is more.</summary>
        private int KeepCount => Math.Max(Math.Max(0, data.spawnCount), PeakInUse);

        internal void NoteInUse() => PeakInUse = Math.Max(PeakInUse, activeObjects.Count);

        // The newest idle copies go first, so the reuse order of the rest is kept.
        internal void Trim(int most)
        {
            var excess = Math.Min(Math.Min(TotalCount - KeepCount, passiveObjects.Count), most);
            for (var i = 0; i < excess; i++)
            {
                var idle = passiveObjects[^1];
                passiveObjects.RemoveAt(passiveObjects.Count - 1);
                SceneObject.Destroy(idle);
            }

            if (excess > 0)
            {
                ShrinkTo(activeObjects, KeepCount);
                ShrinkTo(passiveObjects, KeepCount);
            }

            PeakInUse = activeObjects.Count;
        }

        // A list keeps the room of the biggest crowd it held; give that back with the copies.
        private static void ShrinkTo(List<SceneObject> list, int room) => list.Capacity = Math.Max(list.Count, Math.Min(list.Capacity, room));
    }
}

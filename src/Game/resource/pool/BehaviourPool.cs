/*
 * Holds what pool components have in common: limits, a periodic clean-up and the switch between
 * idle and active objects. A subclass supplies the storage and calls OnPut when an object becomes
 * idle and OnGet when it is handed out. Update runs Check at intervals of cleanTime, and Check
 * decides what has been idle too long.
 */
using Engine;

namespace GameCommon.Res;

public enum ESpawnMode
{
    Cache = 0,
    Spawner = 1,
    Creator = 2,
}

/// <summary>
/// Pairs an item with the moment it was stored, so that a clean-up can compute its age.
/// </summary>
public struct ItemWithTime<T>
{
    public float time;
    public T item;

    public ItemWithTime(float time, T item)
    {
        this.time = time;
        this.item = item;
    }
}

/// <summary>A pool component: its limits, the clean-up timer, and the hooks that make an object idle or active.</summary>
public abstract class BehaviourPool : Behaviour
{
    /// <summary>
    /// Seconds between two checks; a negative value turns the timer off. With cleanTime 10 and
    /// removeTime 60, an idle object goes at the first check after its 60 seconds, so up to about
    /// 10 seconds late.
    /// </summary>
    public float cleanTime = -1f;
    public float removeTime = -1f;
    public int initCount;
    public int maxCount = -1;
    public bool isCreateWhenFull = true;
    public bool isCountUsings;
    public ESpawnMode mode = ESpawnMode.Spawner;
    protected float m_LastCheckTime;

    public string poolName
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public abstract bool Contains(string index);

    public abstract ResourceBehaviour? Get(string index);

    public abstract bool TryGet(string index, out ResourceBehaviour? behaviour);

    public abstract void Put(string index, ResourceBehaviour behaviour);

    public abstract ResourceBehaviour? Add(string index, ResourceBehaviour behaviour);

    public abstract void Check();

    /// <summary>
    /// Leaves the growth, counting and mode settings as they are, and returns the pool for
    /// chaining.
    /// </summary>
    public BehaviourPool InitPool(float cleanTime, float removeTime, int initCount, int maxCount)
    {
        this.cleanTime = cleanTime;
        this.removeTime = removeTime;
        this.initCount = initCount;
        this.maxCount = maxCount;
        return this;
    }

    public BehaviourPool InitPool(float cleanTime, float removeTime, int initCount, int maxCount, bool isCreateWhenFull, bool isCountUsings, ESpawnMode mode)
    {
        InitPool(cleanTime, removeTime, initCount, maxCount);
        this.isCreateWhenFull = isCreateWhenFull;
        this.isCountUsings = isCountUsings;
        this.mode = mode;
        return this;
    }

    public virtual ResourceBehaviour OnGet(ResourceBehaviour behaviour)
    {
        behaviour.GameObject.SetActive(true);
        return behaviour;
    }

    public virtual ResourceBehaviour OnPut(ResourceBehaviour behaviour)
    {
        // Deactivated before it moves under the pool's object, keeping its world placement.
        behaviour.GameObject.SetActive(false);
        behaviour.Transform.SetParent(Transform, true);
        return behaviour;
    }

    protected static float Now => ResourceEnvironment.realtimeSinceStartup();

    protected override void Update()
    {
        if (cleanTime < 0 || Now - m_LastCheckTime <= cleanTime) return;
        m_LastCheckTime = Now;
        Check();
    }
}

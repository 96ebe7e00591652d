/*
 * Stores idle objects per index and hands them out again, making new ones when the mode allows it.
 * An index comes into being through the first Put or through RegisterCreator; Get then reuses an
 * idle object or makes one, and Put returns it. Check, driven by the base class's timer, destroys
 * objects idle for longer than removeTime and drops indexes that have fallen out of use. Objects
 * in use are tracked only while isCountUsings is set, and the size limit depends on that.
 */
using Engine;
using Object = Engine.Object;

namespace GameCommon.Res;

/// <summary>
/// Idle <see cref="ResourceBehaviour"/> objects per index, in one of three modes: keep what is handed in
/// (Cache), copy the first object of an index (Spawner), or make objects with a function per index (Creator).
/// </summary>
public class SpawnPool : BehaviourPool
{
    public sealed class PrefabPool
    {
        public Func<string, ResourceBehaviour?>? creator;
        /// <summary>
        /// The source of copies in Spawner mode. It is never handed out and is not part of count.
        /// </summary>
        public ResourceBehaviour? prototype;
        public float time;
        public readonly List<ItemWithTime<ResourceBehaviour>> resumes = new();
        public readonly HashSet<ResourceBehaviour> usings = new();

        public int count => resumes.Count + usings.Count;
    }

    private readonly Dictionary<string, PrefabPool> m_Pools = new();
    private readonly List<string> m_Removes = new();

    public IReadOnlyDictionary<string, PrefabPool> Pools => m_Pools;

    /// <summary>
    /// True only for an index with a live prototype, so idle objects or a creator alone do not
    /// count.
    /// </summary>
    public override bool Contains(string index) => m_Pools.TryGetValue(index, out var p) && p.prototype;

    public void RegisterCreator(string index, Func<string, ResourceBehaviour?> creator)
    {
        if (mode != ESpawnMode.Creator) throw new InvalidOperationException("Mode is not ESpawnMode.Creator");
        if (m_Pools.TryGetValue(index, out var existing))
        {
            // Only the function is swapped; idle objects stay and no new ones are prepared.
            existing.creator = creator;
            return;
        }
        var pool = new PrefabPool { creator = creator, time = Now };
        m_Pools[index] = pool;
        for (int i = 0; i < initCount; i++)
        {
            var made = creator(index);
            if (made) MakeIdle(pool, made!);
        }
    }

    public override ResourceBehaviour? Get(string index)
    {
        if (!m_Pools.TryGetValue(index, out var pool)) return null;
        pool.time = Now;
        while (pool.resumes.Count > 0)
        {
            // Taken from the end, the most recently stored, so the older ones can age out.
            var idle = pool.resumes[^1].item;
            pool.resumes.RemoveAt(pool.resumes.Count - 1);
            // The object may have been destroyed while idle; it is dropped and the next one tried.
            if (!idle) continue;
            if (isCountUsings) pool.usings.Add(idle);
            return OnGet(idle);
        }
        if (!pool.prototype && pool.creator == null) return null;
        // No idle object is left here, so count equals the tracked objects in use. With maxCount 3
        // and three out, Get gives null; without isCountUsings the limit never applies here.
        if (IsFull(pool) && !isCreateWhenFull) return null;
        var made = mode switch
        {
            ESpawnMode.Cache => null,
            ESpawnMode.Creator => pool.creator?.Invoke(index),
            ESpawnMode.Spawner => pool.prototype ? pool.prototype!.Instantiate(null) : null,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown spawn mode."),
        };
        if (!made) return null;
        made!.Transform.SetParent(Transform, true);
        if (isCountUsings) pool.usings.Add(made);
        return OnGet(made);
    }

    /// <summary>True with nothing when the index is full and may not grow: the caller hands the nothing on instead of loading.</summary>
    public override bool TryGet(string index, out ResourceBehaviour? behaviour)
    {
        behaviour = Get(index);
        if (behaviour) return true;
        return m_Pools.TryGetValue(index, out var pool) && (pool.prototype || pool.creator != null) && !isCreateWhenFull && IsFull(pool);
    }

    /// <summary>Takes an object back; one handed out by this pool leaves the set of objects in use.</summary>
    public override void Put(string index, ResourceBehaviour behaviour)
    {
        if (m_Pools.TryGetValue(index, out var pool))
        {
            pool.time = Now;
            bool wasInUse = pool.usings.Remove(behaviour);
            // An object coming back from use only changes sides, so the total stays the same: 3
            // idle and 2 in use become 4 and 1. Any other object would raise the total and is
            // destroyed when the index is full.
            if (!wasInUse && maxCount > 0 && pool.count >= maxCount)
            {
                Object.Destroy(behaviour.GameObject);
                return;
            }
            MakeIdle(pool, behaviour);
            return;
        }
        pool = new PrefabPool { time = Now };
        m_Pools[index] = pool;
        if (mode == ESpawnMode.Spawner)
        {
            // The first object of an index becomes the prototype instead of an idle object, and
            // the initCount copies are made from it without regard to maxCount.
            OnPut(behaviour);
            behaviour.GameObject.Name = behaviour.GameObject.Name.Replace("(Clone)", string.Empty);
            pool.prototype = behaviour;
            for (int i = 0; i < initCount; i++) MakeIdle(pool, behaviour.Instantiate(null));
        }
        else
        {
            MakeIdle(pool, behaviour);
        }
    }

    public override ResourceBehaviour? Add(string index, ResourceBehaviour behaviour)
    {
        if (mode != ESpawnMode.Spawner) return behaviour;
        // For a new index the object turns into the prototype and Get returns a copy, so the
        // caller must go on with the result, not with the object passed in.
        Put(index, behaviour);
        return Get(index);
    }

    public override void Check()
    {
        if (removeTime < 0) return;
        float now = Now;
        foreach (var (index, pool) in m_Pools)
        {
            for (int i = 0; i < pool.resumes.Count; i++)
            {
                var idle = pool.resumes[i];
                if (now - idle.time <= removeTime) continue;
                // Stepping back makes the loop visit the element that slid into the freed place.
                pool.resumes.RemoveAt(i--);
                if (idle.item) Object.Destroy(idle.item.GameObject);
            }
            // Creator indexes stay, since dropping one would lose its registered function. Other
            // indexes go once they are empty and had no Get or Put for removeTime, possibly in the
            // same pass that destroyed their last idle object.
            if (mode != ESpawnMode.Creator && pool.count == 0 && now - pool.time > removeTime) m_Removes.Add(index);
        }
        foreach (var index in m_Removes)
        {
            if (!m_Pools.Remove(index, out var pool)) continue;
            if (pool.prototype) Object.Destroy(pool.prototype!.GameObject);
        }
        m_Removes.Clear();
    }

    /// <summary>
    /// A maxCount of zero or less means no limit.
    /// </summary>
    private bool IsFull(PrefabPool pool) => maxCount > 0 && pool.count >= maxCount;

    private void MakeIdle(PrefabPool pool, ResourceBehaviour behaviour)
    {
        OnPut(behaviour);
        pool.resumes.Add(new ItemWithTime<ResourceBehaviour>(Now, behaviour));
    }
}

namespace GameCommon.Res;

/// <summary>
/// One kind of load unit: the units by index, the queue of units waiting to run, the units running, and the
/// removal list of units nobody holds that wait out their cache time.
/// </summary>
public sealed class AssetGroup<T> where T : ReferencedObject, IAssetTask
{
    public readonly Dictionary<string, T> m_Assets = new();
    public readonly List<ReferencedObject> m_Removes = new();
    public readonly Queue<IAssetTask> m_Tasks = new();
    public readonly HashSet<IAssetTask> m_Runnings = new();

    public int count => m_Assets.Count;

    public int runningCount => m_Runnings.Count;

    public bool TryGetValue(string index, out T value) => m_Assets.TryGetValue(index, out value!);

    public void Add(string index, T asset)
    {
        asset.index = index;
        m_Assets.Add(index, asset);
    }

    public void AddTask(IAssetTask task) => m_Tasks.Enqueue(task);

    public void RemoveRunning(IAssetTask task) => m_Runnings.Remove(task);

    public void AddRemove(ReferencedObject remove) => m_Removes.Add(remove);

    /// <summary>
    /// Starts queued tasks, highest priority first, while the call has spent less than <paramref name="maxTime"/>
    /// seconds and fewer than <paramref name="maxCount"/> run. Each task is taken at most once per call, so a
    /// task that queues itself again waits for the next frame. The budgets come from code and scripts as well as
    /// the settings file, so none of them can stop loading: the first task of a call starts whatever the time
    /// budget, and a count below one lets one task run at a time.
    /// </summary>
    public void RunTasks(AssetManager manager, float maxTime, float maxCount)
    {
        if (!(maxCount >= 1)) maxCount = 1;
        float start = ResourceEnvironment.realtimeSinceStartup();
        int started = 0;
        bool InBudget() => m_Tasks.Count > 0 && m_Runnings.Count < maxCount
            && (started == 0 || ResourceEnvironment.realtimeSinceStartup() - start < maxTime);
        if (!InBudget()) return;

        var sorted = m_Tasks.OrderByDescending(t => t.priority).ToArray();
        m_Tasks.Clear();
        foreach (var t in sorted) m_Tasks.Enqueue(t);

        int takes = m_Tasks.Count;
        while (takes-- > 0 && InBudget())
        {
            var task = m_Tasks.Dequeue();
            if (task.isFinish) continue;
            if (task.priority == (byte)ELoadPriority.Lowest && maxCount / 5 < m_Runnings.Count)
            {
                m_Tasks.Enqueue(task);
                return;
            }
            m_Runnings.Add(task);
            started++;
            manager.StartTask(task);
        }
    }

    public bool NeedRemove(ReferencedObject refObj) => refObj is not Asset a || a.CanRemove();

    /// <summary>One pass over the removal list; returns the number of units unloaded.</summary>
    public int UpdateRemoves(float deltaTime, bool unloadObjects)
    {
        int unloaded = 0;
        for (int i = 0; i < m_Removes.Count; i++)
        {
            var unit = m_Removes[i];
            if (unit.refCount >= 1)
            {
                m_Removes.RemoveAt(i--);
                continue;
            }
            if (!NeedRemove(unit)) continue;
            if (unit.time > 0)
            {
                unit.time -= deltaTime;
                continue;
            }
            // A second entry of a unit already unloaded (or replaced in the map by a newer unit) is dropped.
            if (string.IsNullOrEmpty(unit.index) || !m_Assets.TryGetValue(unit.index, out var current) || !ReferenceEquals(current, unit))
            {
                m_Removes.RemoveAt(i--);
                continue;
            }
            m_Assets.Remove(unit.index);
            m_Removes.RemoveAt(i--);
            unit.Unload(unloadObjects);
            unloaded++;
        }
        return unloaded;
    }

    /// <summary>
    /// Unloads the unit of the index now when nobody holds it, instead of after its cache time; its entries in the
    /// removal list are dropped by the next pass. False when it is held or not there.
    /// </summary>
    public bool UnloadNow(string index, bool unloadObjects)
    {
        if (!m_Assets.TryGetValue(index, out var unit) || unit.refCount >= 1 || !unit.isFinish) return false;
        m_Assets.Remove(index);
        unit.Unload(unloadObjects);
        return true;
    }

    /// <summary>
    /// Forgets the finished units <paramref name="failed"/> picks, without unloading, so that the next request for
    /// one loads it anew; a holder's later release finds it replaced and it is dropped.
    /// </summary>
    public void ForgetFailed(Func<T, bool> failed)
    {
        foreach (var (index, _) in m_Assets.Where(p => p.Value.isFinish && failed(p.Value)).ToList()) m_Assets.Remove(index);
    }

    /// <summary>
    /// Forgets every unit, without unloading, and empties everything. The holds on the units are their holders'
    /// to give back (objects destroyed after the manager, at quit or at a restart, still do): releasing them
    /// here too would count each of those twice and hide a real double release among the warnings.
    /// </summary>
    public void Clear()
    {
        m_Assets.Clear();
        m_Removes.Clear();
        m_Tasks.Clear();
        m_Runnings.Clear();
    }
}

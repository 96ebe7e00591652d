/*
 * Update drives the spawner: it makes the copies that are due, then gives back those whose life is
 * over. Take reuses a pooled copy or instantiates the template and places it, while GiveBack pools
 * a copy or destroys its object. Copies in use sit in activeEffects until they expire or the
 * component is disabled. The number spawned since the last enable both limits the total and sets
 * when the next copy is due.
 */
using System.Numerics;
using Engine;
using Object = Engine.Object;

/// <summary>One copy of the spawner's template and when it was last placed.</summary>
public sealed class DelayShowRandomObject
{
    public Transform? m_EffectTransform;
    public GameObject? m_Go;
    public float starttime;
}

/// <summary>
/// Spawns copies of a template at a fixed interval over a box or a sliced disc, each living for a while.
/// Copies are made within a small real-time budget per frame and recycled through a pool of 10.
/// </summary>
public class tp_ObjDelayShowRandom : Behaviour
{
    public const float MAX_INSTANTIATE_TIME = 0.002f;

    public Transform? EffectTransform;
    public float delaytime;
    public float interval = 1f;
    /// <summary>
    /// Limits the copies made per enable, not those alive at once; 0 turns the spawner off.
    /// </summary>
    public int maxcount = 100;
    public int slicecount = 4;
    /// <summary>
    /// 0 spreads the births over a box, any other value over a flat disc of diameter xlength, for
    /// which zlength is not used.
    /// </summary>
    public int type;
    public float ylength;
    public float xlength;
    public float zlength;
    public float life = 1f;
    public bool randomscale;
    public float scalemin;
    public float scalemax;
    public List<DelayShowRandomObject> activeEffects = [];
    internal readonly Game.ObjectPool<DelayShowRandomObject> CachedEffects = new(10, false);
    public int currentcount;
    public float starttime;
    public int curSlice;

    private bool IsValid => EffectTransform && maxcount != 0 && interval != 0f;

    protected override void OnEnable()
    {
        base.OnEnable();
        foreach (var idle in CachedEffects.GetObjects())
        {
            if (idle.m_Go) idle.m_Go!.SetActive(false);
        }
        if (!IsValid) return;
        // The template itself stays hidden; each copy is switched on in Update, after Take has
        // placed it.
        EffectTransform!.GameObject.SetActive(false);
        currentcount = 0;
        starttime = Time.TimeSinceStart;
        activeEffects.Clear();
    }

    protected override void Update()
    {
        base.Update();
        if (!IsValid) return;
        var budgetStart = Time.RealtimeSinceStartupAsDouble;
        var now = Time.TimeSinceStart;
        // Copy n, counted from 0, is due delaytime + n * interval after the enable: with a delay
        // of 2 and an interval of 0.5, the fourth comes at 3.5 s. A late frame catches up on
        // several.
        while (currentcount < maxcount && now - starttime - delaytime >= interval * currentcount)
        {
            var copy = Take();
            copy.m_Go!.SetActive(true);
            if (randomscale)
            {
                var s = EffectRandom.Uniform(scalemin, scalemax);
                copy.m_Go.Transform.LocalScale = new Vector3(s, s, s);
            }
            activeEffects.Add(copy);
            currentcount++;
            // Checked after the spawn, so a frame makes at least one due copy even if that alone
            // overruns the budget; the rest stay due for the next frame.
            if (Time.RealtimeSinceStartupAsDouble - budgetStart > MAX_INSTANTIATE_TIME) break;
        }
        // Runs backwards because RemoveAt shifts the later entries down.
        for (var i = activeEffects.Count - 1; i >= 0; i--)
        {
            if (now - activeEffects[i].starttime <= life) continue;
            GiveBack(activeEffects[i]);
            activeEffects.RemoveAt(i);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        for (var i = GameCommon.Collections.ExtendedEnumerable.Count(activeEffects) - 1; i >= 0; i--)
        {
            var copy = activeEffects[i];
            if (copy.m_Go) copy.m_Go!.SetActive(false);
            GiveBack(copy);
            activeEffects.RemoveAt(i);
        }
    }

    private DelayShowRandomObject Take()
    {
        var copy = CachedEffects.GetObject();
        // A pooled record can outlive its object, so the object is checked too and a new record is
        // made if it is gone.
        if (copy == null || !copy.m_Go)
        {
            copy = new DelayShowRandomObject { m_EffectTransform = EffectTransform, m_Go = Object.Instantiate(EffectTransform!.GameObject) };
        }
        var t = copy.m_Go!.Transform;
        t.SetParent(EffectTransform!.Parent, false);
        t.LocalScale = EffectTransform.LocalScale;
        t.LocalRotation = EffectTransform.LocalRotation;
        t.LocalPosition = BirthPosition();
        copy.starttime = Time.TimeSinceStart;
        return copy;
    }

    private void GiveBack(DelayShowRandomObject copy)
    {
        // When the pool does not take the record, its object is destroyed, or it would stay in the
        // scene with nothing tracking it.
        if (CachedEffects.PutObject(copy))
        {
            if (copy.m_Go) copy.m_Go!.SetActive(false);
        }
        else if (copy.m_Go)
        {
            Object.Destroy(copy.m_Go);
        }
    }

    internal Vector3 BirthPosition()
    {
        if (type == 0) return new Vector3(EffectRandom.Uniform(-xlength / 2f, xlength / 2f), EffectRandom.Uniform(-ylength / 2f, ylength / 2f), EffectRandom.Uniform(-zlength / 2f, zlength / 2f));
        // the square root makes the spread uniform over the disc's area, not bunched at its centre
        var radius = MathF.Sqrt(EffectRandom.Uniform(0f, xlength * xlength / 4f));
        float angle = System.Random.Shared.Next(360);
        if (slicecount > 1)
        {
            // Squeezes the angle into one slice and turns it to the current one: with 4 slices,
            // slice 1 and a draw of 180, it is 45 + 90 = 135 degrees. Successive births go round
            // the slices in turn.
            angle = angle / slicecount + curSlice * 360f / slicecount;
            curSlice = (curSlice + 1) % slicecount;
        }
        var radians = angle * MathF.PI / 180f;
        return new Vector3(radius * MathF.Cos(radians), EffectRandom.Uniform(-ylength / 2f, ylength / 2f), radius * MathF.Sin(radians));
    }
}

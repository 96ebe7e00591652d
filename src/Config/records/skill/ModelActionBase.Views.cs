using System.Numerics;

namespace xml.cfg.skill;

public abstract partial class ModelActionBase : IComparable<ModelActionBase>
{
    public string Indentification => actionname;

    /// <summary>Actions sort by name.</summary>
    public int CompareTo(ModelActionBase? other) => string.Compare(actionname, other?.actionname, StringComparison.CurrentCulture);

    /// <summary>The records of <see cref="actions"/> of class T or a subclass, in list order.</summary>
    public List<T> GetActions<T>() where T : Action => actions.OfType<T>().ToList();

    public string GetActionName() => actionfile;

    public float GetActionSpeed() => actionspeed;

    public string GetForeActionName() => this is SkillAction ? foreactionfile : "";

    public float GetForeActionSpeed() => this is SkillAction ? foreactionspeed : 1f;

    public string GetSuccActionName() => this is SkillAction ? succactionfile : "";

    public float GetSuccActionSpeed() => this is SkillAction ? succactionspeed : 1f;
}

public partial class SkillAction
{
    public List<TraceObject> GetTraceObjects() => ById(GetActions<TraceObject>(), t => t.id);

    public List<Attack> GetAttacks() => ById(GetActions<Attack>(), a => a.id);

    public List<AttackDuration> GetAttackDurations() => ById(GetActions<AttackDuration>(), a => a.id);

    /// <summary>Plain fly weapons only: the "plus" kind keeps its own ids and references.</summary>
    public List<FlyWeapon> GetFlyWeapons() => ById(actions.Where(a => a.GetType() == typeof(FlyWeapon)).Cast<FlyWeapon>().ToList(), f => f.id);

    /// <summary>Plain bombs only: trigger bombs are not in this view.</summary>
    public List<Bomb> GetBombs() => ById(actions.Where(a => a.GetType() == typeof(Bomb)).Cast<Bomb>().ToList(), b => b.id);

    public List<SpawnObject> GetSpawnObjects() => ById(GetActions<SpawnObject>(), s => s.id);

    public AttackList? GetAttackList(int id) => attacklists.FirstOrDefault(l => l.id == id);

    /// <summary>How many hits the skill delivers: each bomb counts its attack list, every other trace object one.</summary>
    public int AttackCount
    {
        get
        {
            int sum = 0;
            foreach (TraceObject trace in GetTraceObjects())
                sum += trace is BombBase bomb ? GetAttackList(bomb.attacklistid)?.attacks.Count ?? 0 : 1;
            return sum + GetAttacks().Count + GetAttackDurations().Count;
        }
    }

    public float GetMaxWarningTime() => Math.Max(0f, GetActions<BossWarning>().Select(w => w.life).DefaultIfEmpty(0f).Max());

    public bool IsRepeatHit() =>
        GetActions<AttackDuration>().Any(a => a.repeathit) || GetActions<FlyWeaponBase>().Any(f => f.repeathit);

    private static List<T> ById<T>(List<T> items, Func<T, int> id)
    {
        items.Sort((a, b) => id(a).CompareTo(id(b)));
        return items;
    }
}

public partial class AttackList
{
    public string ShowName => string.IsNullOrEmpty(name) ? $"打击点组{id}" : name;
}

public partial class Effect
{
    public string ShowName => string.IsNullOrEmpty(name) ? $"特效组{id}" : name;
}

public abstract partial class EffectBase
{
    /// <summary>Whether the effect is overridden for a derived model; setting it, whatever the value, drops the override.</summary>
    public bool isOverride
    {
        get => overrideEffectInstance is not null;
        set => overrideEffectInstance = null;
    }
}

public partial class SoundEffect
{
    public bool isOverride => overrideSoundInstance is not null;

    public List<string> overridePathList => overrideSoundInstance?.pathlist ?? pathlist;
}

public abstract partial class ParticleEffectBase
{
    public Vector3 worldOffset => overrideEffectInstance is { } o
        ? new Vector3(o.worldoffsetx, o.worldoffsety, o.worldoffsetz)
        : new Vector3(worldoffsetx, worldoffsety, worldoffsetz);

    /// <summary>Degrees.</summary>
    public Vector3 worldEularAngles => overrideEffectInstance is { } o
        ? new Vector3(o.worldrotx, o.worldroty, o.worldrotz)
        : new Vector3(worldrotx, worldroty, worldrotz);

    public float worldScale => overrideEffectInstance?.scale ?? scale;
}

public partial class Bomb
{
    public bool IsFixed => tracetype == TRACETYPE_FIXED;
}

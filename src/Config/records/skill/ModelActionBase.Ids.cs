namespace xml.cfg.skill;

/// <summary>
/// Sub-items of an action name each other by small ids. These operations find them, hand out the next free id,
/// renumber a kind from a start id while the references to it follow, and copy a sub-item from another action
/// together with what it depends on.
/// </summary>
public abstract partial class ModelActionBase
{
    public Effect? GetEffectById(int id) => effects.FirstOrDefault(e => e.id == id);

    public int GetEffectNextId() => NextId(effects.Select(e => e.id));

    /// <summary>Renumbers the effect groups in id order from <paramref name="startid"/>.</summary>
    public virtual void SetEffectStartId(int startid) => Renumber(effects, e => e.id, (e, id) => e.id = id, startid, resort: true);

    /// <summary>Appends a copy of <paramref name="target"/>'s effect group unless this action has one of that id.</summary>
    public void AddEffect(ModelActionBase target, int effectid)
    {
        if (GetEffectById(effectid) is null && target.GetEffectById(effectid) is { } source)
            effects.Add((Effect)source.Clone());
    }

    private protected static int NextId(IEnumerable<int> ids) => ids.DefaultIfEmpty(0).Max() + 1;

    /// <summary>
    /// Gives the items, visited in ascending id order, the ids from <paramref name="startid"/> on and returns the map
    /// from each old id to its new one; where two items shared an old id, the first visited keeps the mapping.
    /// </summary>
    private protected static Dictionary<int, int> Renumber<T>(List<T> items, Func<T, int> getId, Action<T, int> setId, int startid, bool resort)
    {
        var visiting = items.OrderBy(getId).ToList();
        var renumbered = new Dictionary<int, int>();
        int next = startid;
        foreach (T item in visiting)
        {
            renumbered.TryAdd(getId(item), next);
            setId(item, next++);
        }
        if (resort)
        {
            items.Clear();
            items.AddRange(visiting);
        }
        return renumbered;
    }

    private protected static void Redirect(Dictionary<int, int> renumbered, int oldId, Action<int> set)
    {
        if (renumbered.TryGetValue(oldId, out int newId))
            set(newId);
    }
}

public partial class SkillAction
{
    public BeAttackEffect? GetBeAttackEffectById(int id) => beattackeffects.FirstOrDefault(b => b.id == id);

    public HitZone? GetHitZoneById(int id) => hitzones.FirstOrDefault(h => h.id == id);

    public Attack? GetAttackById(int id) => GetAttacks().FirstOrDefault(a => a.id == id);

    public SpawnObject? GetSpawnObjectById(int id) => GetSpawnObjects().FirstOrDefault(s => s.id == id);

    public int GetBeAttackEffectNextId() => NextId(beattackeffects.Select(b => b.id));

    public int GetHitZoneNextId() => NextId(hitzones.Select(h => h.id));

    public int GetAttackNextId() => NextId(GetAttacks().Select(a => a.id));

    public int GetSpawnObjectNextId() => NextId(GetSpawnObjects().Select(s => s.id));

    /// <summary>Also renames every group after its new id and points be-attack effects, fly weapons and bombs at the new ids.</summary>
    public override void SetEffectStartId(int startid)
    {
        List<FlyWeapon> flyWeapons = GetFlyWeapons();
        List<Bomb> bombs = GetBombs();
        Dictionary<int, int> renumbered = Renumber(effects, e => e.id, (e, id) => { e.id = id; e.name = $"特效组{id}"; }, startid, resort: true);
        foreach (BeAttackEffect b in beattackeffects)
            Redirect(renumbered, b.defencereffectid, id => b.defencereffectid = id);
        foreach (FlyWeapon f in flyWeapons)
            Redirect(renumbered, f.effectid, id => f.effectid = id);
        foreach (Bomb b in bombs)
            Redirect(renumbered, b.effectid, id => b.effectid = id);
    }

    public void SetHitZoneStartId(int startid)
    {
        Dictionary<int, int> renumbered = Renumber(hitzones, h => h.id, (h, id) => h.id = id, startid, resort: true);
        foreach (Attack a in GetAttacks())
            Redirect(renumbered, a.hitzoneid, id => a.hitzoneid = id);
    }

    public void SetBeattackEffectStartId(int startid)
    {
        Dictionary<int, int> renumbered = Renumber(beattackeffects, b => b.id, (b, id) => b.id = id, startid, resort: true);
        foreach (Attack a in GetAttacks())
            Redirect(renumbered, a.beattackeffectid, id => a.beattackeffectid = id);
        foreach (FlyWeapon f in GetFlyWeapons())
            Redirect(renumbered, f.beattackeffectid, id => f.beattackeffectid = id);
    }

    public void SetAttackStartId(int startid) => Renumber(GetAttacks(), a => a.id, (a, id) => a.id = id, startid, resort: false);

    /// <summary>Fly weapons, then bombs, in one run of ids; other spawned kinds keep theirs.</summary>
    public void SetSpawnObjectStartId(int startid)
    {
        List<FlyWeapon> flyWeapons = GetFlyWeapons();
        List<Bomb> bombs = GetBombs();
        Renumber(flyWeapons, f => f.id, (f, id) => f.id = id, startid, resort: false);
        Renumber(bombs, b => b.id, (b, id) => b.id = id, startid + flyWeapons.Count, resort: false);
    }

    /// <summary>Copies <paramref name="target"/>'s be-attack effect and the effect group it plays, unless this action has that id.</summary>
    public void AddBeAttackEffect(SkillAction target, int id)
    {
        if (GetBeAttackEffectById(id) is not null || target.GetBeAttackEffectById(id) is not { } source)
            return;
        beattackeffects.Add((BeAttackEffect)source.Clone());
        AddEffect(target, source.defencereffectid);
    }

    public void AddHitZone(SkillAction target, int id)
    {
        if (GetHitZoneById(id) is null && target.GetHitZoneById(id) is { } source)
            hitzones.Add((HitZone)source.Clone());
    }

    /// <summary>Copies the attack with its hit zone and be-attack effect.</summary>
    public void AddAttack(SkillAction target, int id)
    {
        if (GetAttackById(id) is not null || target.GetAttackById(id) is not { } source)
            return;
        actions.Add((Attack)source.Clone());
        AddHitZone(target, source.hitzoneid);
        AddBeAttackEffect(target, source.beattackeffectid);
    }

    /// <summary>Copies a fly weapon (with its effect group and be-attack effect) or a plain bomb (with its group); other kinds are not copied.</summary>
    public void AddSpawnObject(SkillAction target, int id)
    {
        SpawnObject? source = target.GetSpawnObjectById(id);
        if (source is null || GetSpawnObjectById(id) is not null)
            return;
        switch (source)
        {
            case FlyWeapon fly:
                actions.Add((FlyWeapon)fly.Clone());
                AddEffect(target, fly.effectid);
                AddBeAttackEffect(target, fly.beattackeffectid);
                break;
            case Bomb bomb when bomb.GetType() == typeof(Bomb):
                actions.Add((Bomb)bomb.Clone());
                AddEffect(target, bomb.effectid);
                break;
        }
    }
}

using xml.cfg.skill;

namespace SkillEditor;

/// <summary>One attack list of a skill action: its attack points.</summary>
public sealed class AttackTrackGroup : ActionGroup
{
    public static readonly IdObjects<AttackTrackGroup> instances = new();

    public int Id { get; set; }

    public AttackList? attacklist { get; private set; }

    public static void Create(ActionCutscene cutscene, ShowAction showAction)
    {
        instances.Clear();
        if (showAction.SkillAction is not { } skill)
            return;
        foreach (AttackList list in skill.attacklists)
        {
            AttackTrackGroup group = cutscene.CreateActionGroup<AttackTrackGroup>(list.ShowName);
            group.Id = list.id;
            group.attacklist = list;
            if (!instances.TryAdd(list.id, group))
                cutscene.LoadProblems.Add(string.Format("打击点组ID重复：{0}", list.id));
            CreateAttacks(list.attacks, null, group, "", 0f);
        }
    }

    /// <summary>One track per attack in <paramref name="actionGroup"/>, each attack at its time plus <paramref name="calldelay"/>.</summary>
    public static void CreateAttacks(List<Attack> attacks, ITraceObjectItem? spawnObject, ActionGroup actionGroup, string owner, float calldelay)
    {
        foreach (Attack attack in attacks)
        {
            string name = "打击点" + (attack.id + 1);
            AttackItem item = actionGroup.CreateActionItemTrack(ActionSettings.GetTrackName(name, owner))
                .CreateActionTimeline<AttackItem>(attack, name, calldelay);
            item.spawnObject = spawnObject;
        }
    }

    /// <summary>The attack list's attacks as read-only copies on the run-time group, from the spawned object's start.</summary>
    public static void CreateRuntimeAttacks(ActionTimeline spawnObject, int attacklistid, string owner)
    {
        if (instances.Get(attacklistid)?.attacklist is { } list && RunTimeTrackGroup.Instance is { } runTime)
            CreateAttacks(list.attacks, spawnObject as ITraceObjectItem, runTime, owner, spawnObject.firetime);
    }

    /// <summary>A deleted list is no longer there for the bombs that name it.</summary>
    protected override void OnDestroy() => instances.RemoveIfHeld(Id, this);

    public override void OnCreate()
    {
        Id = instances.Add(this);
        GameObject.Name = string.Format("{0}_{1}", "打击点组", Id);
    }

    public void Save(SkillAction skill)
    {
        var list = attacklist is null ? new AttackList() : (AttackList)attacklist.Clone();
        list.id = Id;
        list.attacks.Clear();
        list.attacks.AddRange(GetActions<AttackItem>().Select(a => (Attack)a.SaveAction()));
        skill.attacklists.Add(list);
    }
}

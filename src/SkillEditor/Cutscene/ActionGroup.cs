using Engine;

namespace SkillEditor;

/// <summary>The base of the cutscene's track groups; its actor is the preview model.</summary>
public abstract class ActionGroup : ActorTrackGroup
{
    public ActionCutscene ActionCutscene { get; set; } = null!;

    /// <summary>The group's place in the display order, as the cutscene last ordered it.</summary>
    public int OrdinalSeq { get; set; }

    /// <summary>The running sequence number per item class: what a save numbers the records of a class with.</summary>
    public Dictionary<Type, int> Seqs { get; } = [];

    /// <summary>Starts every class's numbering again; a save does this first.</summary>
    public void ResetSeqs() => Seqs.Clear();

    /// <summary>The next sequence number of <typeparamref name="T"/> in this group: 1 for its first item.</summary>
    public int GetSeq<T>()
    {
        int next = Seqs.GetValueOrDefault(typeof(T)) + 1;
        Seqs[typeof(T)] = next;
        return next;
    }

    public ActionItemTrack[] ActionItems => Tracks.OfType<ActionItemTrack>().ToArray();

    public GameObject? Attacker => CutsceneRunTimeObjects.GetActor();

    public GameObject? BeAttacker => CutsceneRunTimeObjects.GetEnemy();

    public ActionHostBehaviour? AttackerHost => Attacker?.GetComponent<ActionHostBehaviour>();

    public ActionHostBehaviour? BeAttackerHost => BeAttacker?.GetComponent<ActionHostBehaviour>();

    public virtual void OnCreate()
    {
    }

    public ActionItemTrack CreateActionItemTrack(string name)
    {
        // a new child is appended: it is the last track already
        var track = new GameObject(name);
        track.Transform.SetParent(Transform, false);
        return track.AddComponent<ActionItemTrack>();
    }

    public T[] GetActions<T>() where T : class =>
        ActionItems.SelectMany(t => t.Items).OfType<T>().ToArray();

    public T[] GetActionEvents<T>() where T : ActionEvent => GetActions<T>();

    public T[] GetActionTimelines<T>() where T : ActionTimeline => GetActions<T>();

    public T[] GetSortedActions<T>() where T : TimelineItem => [.. GetActions<T>().OrderBy(a => a.firetime)];

    /// <summary>The first failing item's message, prefixed with its name; the run-time copies are not checked.</summary>
    public virtual bool CheckActionsValidate(ref string info)
    {
        if (this is RunTimeTrackGroup)
            return true;
        foreach (ActionTimeline item in GetActions<ActionTimeline>())
        {
            string message = "";
            if (!item.CheckActionValidate(ref message))
            {
                info = string.Format("【{0}】\n{1}", item.ItemName, message);
                return false;
            }
        }
        foreach (ActionEvent item in GetActions<ActionEvent>())
        {
            string message = "";
            if (!item.CheckActionValidate(ref message))
            {
                info = string.Format("【{0}】{1}", item.ItemName, message);
                return false;
            }
        }
        return true;
    }

    /// <summary>The group's items saved into <paramref name="actions"/>, in the order <paramref name="read"/> holds them.</summary>
    public void SaveActions(List<xml.cfg.skill.Action> actions, IReadOnlyList<xml.cfg.skill.Action> read) =>
        actions.AddRange(InReadOrder(GetActions<ActionTimeline>(), read));

    /// <summary>
    /// The records of <paramref name="items"/>, saved in the order given (which is what numbers them), then put back in
    /// the order <paramref name="read"/> holds the records they were read from: a save moves no element of a list,
    /// however the group lays its items out. An item added since goes after the one before it in the order given.
    /// </summary>
    public static List<xml.cfg.skill.Action> InReadOrder(IEnumerable<ActionTimeline> items, IReadOnlyList<xml.cfg.skill.Action> read)
    {
        var readAt = new Dictionary<xml.cfg.skill.Action, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < read.Count; i++)
            readAt.TryAdd(read[i], i);
        var leading = new List<xml.cfg.skill.Action>();
        // each record read, with the records added after it
        var runs = new List<(int At, List<xml.cfg.skill.Action> Records)>();
        foreach (ActionTimeline item in items)
        {
            xml.cfg.skill.Action record = item.SaveAction();
            // a record is claimed once: a second item over it (a copy) is one added
            if (item.loadedAction is { } loaded && readAt.Remove(loaded, out int at))
                runs.Add((at, [record]));
            else
                (runs.Count == 0 ? leading : runs[^1].Records).Add(record);
        }
        return [.. leading, .. runs.OrderBy(r => r.At).SelectMany(r => r.Records)];
    }
}

/// <summary>A track of an action group; its items are the children of its object.</summary>
public sealed class ActionItemTrack : TimelineTrack
{
    /// <summary>The number the last created track was given, counting every track made since the editor started.</summary>
    public static int OrdinalSeq { get; private set; }

    /// <summary>The track's number in creation order.</summary>
    public int Ordinal { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Ordinal = ++OrdinalSeq;
    }

    public T CreateActionEvent<T>(string name, float firetime) where T : ActionEvent, new()
    {
        T item = Child<T>(name);
        item.firetime = firetime;
        return item;
    }

    /// <summary>A timed item; a length not above 0 gives the default 0.2 s.</summary>
    public T CreateAction<T>(string name, float firetime, float length) where T : Action, new()
    {
        T item = Child<T>(name);
        item.firetime = firetime;
        item.duration = length > 0f ? length : 0.2f;
        return item;
    }

    /// <summary>An item built from <paramref name="record"/>, starting at its time plus <paramref name="calldelay"/>.</summary>
    public T CreateActionTimeline<T>(xml.cfg.skill.Action record, string name, float calldelay = 0f) where T : ActionTimeline, new()
    {
        T item = Child<T>(name);
        Place(item, record, calldelay);
        return item;
    }

    public ActionTimeline CreateActionTimeline(Type type, xml.cfg.skill.Action record, string name, float calldelay = 0f)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(Transform, false);
        var item = (ActionTimeline)child.AddComponent(type);
        Place(item, record, calldelay);
        return item;
    }

    private static void Place(ActionTimeline item, xml.cfg.skill.Action record, float calldelay)
    {
        item.firetime = record.timeline + calldelay;
        item.duration = record is xml.cfg.skill.ActionDuration timed ? timed.life : 0f;
        item.LoadAction(record);
    }

    private T Child<T>(string name) where T : Component, new()
    {
        var child = new GameObject(name);
        child.Transform.SetParent(Transform, false);
        return child.AddComponent<T>();
    }
}

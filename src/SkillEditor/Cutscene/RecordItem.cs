using Engine;

namespace SkillEditor;

/// <summary>
/// The base of the editable items: the record copy an item edits, whether it previews while the cutscene runs, and
/// whether it is one of the read-only copies of the run-time group. The preview hooks run only when the item runs.
/// </summary>
public abstract class ReadonlyItem : ActionTimeline
{
    public bool IsRunInCutscene { get; set; } = true;

    public bool IsReadonly { get; private set; }

    public bool isOverride { get; private set; }

    public List<ReadonlyItem> SubItems { get; } = [];

    public void SetName(string name) => GameObject.Name = IsReadonly ? name + "(readonly)" : name;

    public virtual bool IsRun() => IsRunInCutscene;

    public void Override()
    {
        isOverride = true;
        OnOverride();
    }

    public void CancelOverride()
    {
        isOverride = false;
        OnCancelOverride();
    }

    public override void OnInited()
    {
        IsReadonly = GameObject.GetComponentInParent<RunTimeTrackGroup>(true) is not null;
        if (IsReadonly)
            SetName(GameObject.Name);
        if (IsReadonly || RunTimeTrackGroup.Instance is not { } runTime)
            return;
        SubItems.Clear();
        if (loadedAction is null)
            return;
        SubItems.AddRange(Cutscene?.RunTimeCopies is { } copies
            ? copies[loadedAction]
            : runTime.GetActions<ReadonlyItem>().Where(i => ReferenceEquals(i.loadedAction, loadedAction)));
    }

    public sealed override void Trigger(GameObject? actor)
    {
        if (IsRun())
            XTrigger(actor);
    }

    public sealed override void UpdateTime(GameObject? actor, float time, float deltaTime)
    {
        if (IsRun())
            XUpdateTime(actor, time, deltaTime);
    }

    public sealed override void End(GameObject? actor)
    {
        if (IsRun())
            XEnd(actor);
    }

    public sealed override void ReverseTrigger(GameObject? actor)
    {
        if (IsRun())
            XReverseTrigger(actor);
    }

    public sealed override void Pause()
    {
        if (IsRun())
            XPause();
    }

    public sealed override void Resume(float runningTime)
    {
        if (IsRun())
            XResume(runningTime);
    }

    protected virtual void XTrigger(GameObject? actor)
    {
    }

    protected virtual void XPause()
    {
    }

    protected virtual void XResume(float runningTime)
    {
    }

    protected virtual void XUpdateTime(GameObject? actor, float time, float deltaTime)
    {
    }

    protected virtual void XEnd(GameObject? actor)
    {
    }

    protected virtual void XReverseTrigger(GameObject? actor)
    {
    }

    protected virtual void OnOverride()
    {
    }

    protected virtual void OnCancelOverride()
    {
    }
}

/// <summary>An item over a record of class <typeparamref name="T"/>: it edits <see cref="Data"/>, a copy of the loaded record.</summary>
public abstract class RecordItem<T> : ReadonlyItem where T : xml.cfg.skill.Action
{
    public T Data { get; private set; } = null!;

    public override void BeforeInitAction(xml.cfg.skill.Action record) => Data = (T)record.Clone();

    public override void InitAction(xml.cfg.skill.Action record)
    {
    }

    public override xml.cfg.skill.Action CreateAction() => (T)Data.Clone();

    protected override void OnPaste(Action Other)
    {
        var source = (RecordItem<T>)Other;
        Data = (T)source.Data.Clone();
        InitAction(Data);
    }

    public override bool CheckActionValidate(ref string info) => true;

    /// <summary>Fails with <paramref name="message"/> when the item ends after the action's end time.</summary>
    protected bool CheckEndTime(string message, ref string info)
    {
        if (Cutscene is { } cutscene && EndTime > cutscene.GetEndTime() + 1e-4f)
        {
            info = message;
            return false;
        }
        return true;
    }
}

/// <summary>A record kind the editor shows but does not edit or preview: written back exactly as it was read.</summary>
public sealed class KeptRecordItem : ReadonlyItem
{
    private xml.cfg.skill.Action? _record;

    public override void InitAction(xml.cfg.skill.Action record)
    {
        _record = (xml.cfg.skill.Action)record.Clone();
        IsRunInCutscene = false;
    }

    public override xml.cfg.skill.Action CreateAction() => (xml.cfg.skill.Action)_record!.Clone();

    public override bool CheckActionValidate(ref string info) => true;
}

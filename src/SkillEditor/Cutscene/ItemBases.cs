using Engine;

namespace SkillEditor;

/// <summary>An item was edited: listeners refresh what depends on it.</summary>
public delegate void ActionParamChangeEvent();

/// <summary>A timed item of an action's cutscene.</summary>
public abstract class Action : TimelineAction
{
    public event ActionParamChangeEvent? OnModify;

    public string ItemName => GameObject.Name;

    public ActionGroup? GetActionGroup() => GameObject.GetComponentInParent<ActionGroup>(true);

    public ActionCutscene? Cutscene => GetActionGroup()?.ActionCutscene;

    public void AddModifyListener(ActionParamChangeEvent onModify) => OnModify += onModify;

    /// <summary>Tells the listeners the item was edited.</summary>
    public void Modified() => OnModify?.Invoke();

    /// <summary>The item was made in the editor (not loaded): it takes what a new item of its kind takes, such as a fresh id.</summary>
    public virtual void OnCreate()
    {
    }

    public virtual void OnInited()
    {
    }

    public virtual void OnRefresh()
    {
    }

    /// <summary>An asset was dropped on the item in the editor.</summary>
    public virtual void OnDragPerformed(object? asset)
    {
    }

    /// <summary>Takes a copied item's values and its object's place; fails with a message without one, or with one of another class.</summary>
    public bool Paste(Action? Other, ref string Info)
    {
        if (Other is null)
        {
            Info = "请先复制Action！";
            return false;
        }
        if (Other.GetType() != GetType())
        {
            Info = string.Format("目标类型与已复制的类型不一致！源类型【{0}】 目标类型【{1}】",
                ActionItemAttribute.GetActionName(Other.GetType()), ActionItemAttribute.GetActionName(GetType()));
            return false;
        }
        OnPaste(Other);
        Transform.LocalPosition = Other.Transform.LocalPosition;
        Transform.LocalRotation = Other.Transform.LocalRotation;
        Transform.LocalScale = Other.Transform.LocalScale;
        Modified();
        return true;
    }

    /// <summary>Copies the values of an item of this class.</summary>
    protected virtual void OnPaste(Action Other)
    {
    }

    /// <summary>True when one item's start or end lies strictly inside the other's span; touching spans do not cross.</summary>
    public bool IsCross(Action other)
    {
        static bool Inside(float t, Action a) => t > a.firetime && t < a.EndTime;
        return Inside(firetime, other) || Inside(EndTime, other) || Inside(other.firetime, this) || Inside(other.EndTime, this);
    }

    /// <summary>Fails with both names when another item of the same kind in the group overlaps this one.</summary>
    public bool CheckCross<T>(out string info) where T : Action
    {
        info = "";
        if (GetActionGroup() is not { } group)
            return true;
        foreach (T other in group.GetActions<T>().Where(o => o != this && IsCross(o)))
        {
            info = string.Format("【{0}】与【{1}】 有交叉！", ItemName, other.ItemName);
            return false;
        }
        return true;
    }
}

/// <summary>An instant item of an action's cutscene.</summary>
public abstract class ActionEvent : TimelineEvent
{
    public event ActionParamChangeEvent? OnModify;

    public string ItemName => GameObject.Name;

    public void Modified() => OnModify?.Invoke();

    public abstract bool CheckActionValidate(ref string info);

    public virtual void OnInited()
    {
    }

    public virtual void OnRefresh()
    {
    }
}

/// <summary>
/// An item built from one record of the action. It edits a copy of that record, so a save gives back every value
/// of the record, shown or not, with the item's start time and duration.
/// </summary>
public abstract class ActionTimeline : Action
{
    public xml.cfg.skill.Action? loadedAction { get; private set; }

    public void LoadAction(xml.cfg.skill.Action record)
    {
        loadedAction = record;
        BeforeInitAction(record);
        InitAction(record);
    }

    public virtual void BeforeInitAction(xml.cfg.skill.Action record)
    {
    }

    public abstract void InitAction(xml.cfg.skill.Action record);

    /// <summary>A new record of the item's kind holding the item's values.</summary>
    public abstract xml.cfg.skill.Action CreateAction();

    public virtual void OnSaveAction(xml.cfg.skill.Action record)
    {
    }

    public abstract bool CheckActionValidate(ref string info);

    public xml.cfg.skill.Action SaveAction()
    {
        xml.cfg.skill.Action record = CreateAction();
        record.timeline = firetime;
        if (record is xml.cfg.skill.ActionDuration timed)
            timed.life = duration;
        OnSaveAction(record);
        return record;
    }
}

using Engine;
using xml.cfg.skill;

namespace SkillEditor;

/// <summary>
/// The open action: its cutscene and its edit history. Every finished edit stores the whole action record it
/// leaves, so undo and redo rebuild the cutscene from a stored record and any kind of edit (a field, a move, an
/// added or deleted item, a paste) goes back the same way. The host's row keeps the saved record until a save.
/// </summary>
public sealed class ActionDocument
{
    private readonly List<ModelActionBase> _history = [];
    private int _index, _savedIndex;

    private readonly IClipLengths _clipLengths;

    private ActionDocument(ShowAction row, IClipLengths clipLengths)
    {
        Row = row;
        _clipLengths = clipLengths;
        _history.Add((ModelActionBase)row.action.Clone());
        Cutscene = Build(_history[0]);
    }

    /// <summary>The host's row the action belongs to.</summary>
    public ShowAction Row { get; }

    public ActionCutscene Cutscene { get; private set; }

    /// <summary>The action's name as saved.</summary>
    public string Name => Row.action.actionname;

    /// <summary>The action's name as edited: a rename until the next save.</summary>
    public string CurrentName => _history[_index].actionname;

    /// <summary>An inherited action, or one of a host whose file could not be read, is shown but never changed.</summary>
    public bool IsReadOnly => Row.actionType == ShowAction.ActionType.Parent || Row.host.IsReadOnly;

    public bool IsDirty => _index != _savedIndex;

    public bool CanUndo => _index > 0;

    public bool CanRedo => _index < _history.Count - 1;

    public static ActionDocument Open(ShowAction row, IClipLengths clipLengths) => new(row, clipLengths);

    /// <summary>
    /// Runs an edit on the cutscene and stores what it leaves as one history step. A refusal (a message) or a
    /// failure inside the edit puts the cutscene back as it was and stores nothing.
    /// </summary>
    public string? Edit(Func<ActionCutscene, string?> change)
    {
        if (IsReadOnly)
            return "继承的动作不可编辑！";
        string? refusal;
        try
        {
            refusal = change(Cutscene);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException or InvalidCastException)
        {
            refusal = e.Message;
        }
        if (refusal != null)
        {
            Rebuild();
            return refusal;
        }
        Push(Cutscene.Save());
        Cutscene.ResetDuration();
        return null;
    }

    /// <summary>
    /// An edit of the action's record as a whole (a paste of items from another action): the cutscene is built
    /// again from the changed record, which makes one history step. A refusal changes nothing.
    /// </summary>
    public string? EditRecord(Func<ModelActionBase, string?> change)
    {
        if (IsReadOnly)
            return "继承的动作不可编辑！";
        var record = (ModelActionBase)_history[_index].Clone();
        if (change(record) is { } refusal)
            return refusal;
        Push(record);
        Rebuild();
        return null;
    }

    /// <summary>Drops the steps after the current one and stores <paramref name="record"/> as the new current step.</summary>
    private void Push(ModelActionBase record)
    {
        _history.RemoveRange(_index + 1, _history.Count - _index - 1);
        if (_savedIndex > _index)
            _savedIndex = -1;
        _history.Add(record);
        _index++;
    }

    public bool Undo()
    {
        if (!CanUndo)
            return false;
        _index--;
        Rebuild();
        return true;
    }

    public bool Redo()
    {
        if (!CanRedo)
            return false;
        _index++;
        Rebuild();
        return true;
    }

    /// <summary>The first failing check's message and the item it names, or null when the action is valid.</summary>
    public (string Message, TimelineItem? Item)? Validate()
    {
        string info = "";
        if (Cutscene.CheckValidate(ref info))
            return null;
        TimelineItem? item = Cutscene.AllItems().FirstOrDefault(i => info.StartsWith("【" + i.GameObject.Name + "】", StringComparison.Ordinal));
        return (info, item);
    }

    /// <summary>
    /// Takes the current record into the host's row; the caller writes the host's file. Returns what puts the row
    /// and the unsaved mark back, for a write that fails.
    /// </summary>
    public System.Action CommitToRow()
    {
        ModelActionBase before = Row.action;
        int savedBefore = _savedIndex;
        Row.action = (ModelActionBase)_history[_index].Clone();
        _savedIndex = _index;
        return () =>
        {
            Row.action = before;
            _savedIndex = savedBefore;
        };
    }

    public void Close()
    {
        Engine.Object.DestroyImmediate(Cutscene.GameObject);
    }

    /// <summary>Builds the cutscene again from the current step, at the same time.</summary>
    public void Rebuild()
    {
        float time = Cutscene.RunningTime;
        Engine.Object.DestroyImmediate(Cutscene.GameObject);
        Cutscene = Build(_history[_index]);
        if (time > 0f)
            Cutscene.ScrubToTime(time);
    }

    /// <summary>A cutscene over a working copy of the row, so that the row's record stays the saved one.</summary>
    private ActionCutscene Build(ModelActionBase record)
    {
        var working = new ShowAction(Row.host, (ModelActionBase)record.Clone(), Row.overrideaction) { actionType = Row.actionType };
        return ActionCutscene.CreateInstance(working, CutsceneRunTimeObjects.GetActor(), _clipLengths);
    }
}

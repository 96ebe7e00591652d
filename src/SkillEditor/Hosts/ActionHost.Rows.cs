using Engine;
using xml.cfg.skill;

namespace SkillEditor;

public sealed partial class ActionHost
{
    /// <summary>Set by a rename of another host that moved one of this host's override entries; cleared by a save.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>The rows of the model actions: common ones (from a base-type model) and the others.</summary>
    public void InitShowCommonActions(ref List<ShowAction> CommonShowActions, ref List<ShowAction> OtherShowActions)
    {
        CommonShowActions.Clear();
        OtherShowActions.Clear();
        List<ShowAction> rows = BuildRows(h => h.ModelActions);
        foreach (ShowAction row in rows)
            (IsCommonAction(row.action.actionname) ? CommonShowActions : OtherShowActions).Add(row);
        ShowAction.SortShowAction(CommonShowActions);
        ShowAction.SortShowAction(OtherShowActions);
    }

    public void InitShowSkillActions(ref List<ShowAction> SkillShowActions)
    {
        SkillShowActions.Clear();
        SkillShowActions.AddRange(BuildRows(h => h.SkillActions));
        ShowAction.SortShowAction(SkillShowActions);
    }

    /// <summary>Own actions as Self rows; inherited ones as copies in Parent rows, or turn an own row into an Override.</summary>
    private List<ShowAction> BuildRows(Func<ActionHost, IEnumerable<ModelActionBase>> actionsOf)
    {
        var rows = actionsOf(this).Select(a => new ShowAction(this, a, null)).ToList();
        ForEachHostInParents(ancestor =>
        {
            foreach (ModelActionBase action in actionsOf(ancestor))
            {
                ShowAction? row = ShowAction.GetShowAction(rows, action.actionname);
                if (row is null)
                    rows.Add(new ShowAction(this, (ModelActionBase)action.Clone(), GetOverrideAction(action.actionname)) { actionType = ShowAction.ActionType.Parent });
                else if (row.actionType == ShowAction.ActionType.Self)
                    row.actionType = ShowAction.ActionType.Override;
            }
        });
        return rows;
    }

    public void SaveShowAction(ShowAction sma, xml.cfg.skill.ModelActions mas)
    {
        string name = sma.action.actionname;
        if (sma.actionType == ShowAction.ActionType.Parent)
        {
            if (sma.overrideaction is not null)
                mas.overrideactions[name] = sma.overrideaction;
            return;
        }
        if (sma.action is ModelAction modelAction)
            mas.actions[name] = modelAction;
        else
            mas.skillactions[name] = (SkillAction)sma.action;
    }

    /// <summary>
    /// Writes the host's action file: the host's whole model with the rows laid over it, so that a list the editor
    /// shows filtered never drops the actions it hides.
    /// </summary>
    /// <param name="renamed">The record a renamed row held before: its entry under the old name goes, as a rename takes it away.</param>
    /// <exception cref="InvalidOperationException">The host's file could not be read when it was loaded, or a rename is not finished.</exception>
    public void Save(GUIList<ShowAction> modelactions, GUIList<ShowAction> skillactions, GUIList<ShowAction> otheractions, ModelActionBase? renamed = null)
    {
        xml.cfg.skill.ModelActions mas = Compose(modelactions, skillactions, otheractions, renamed);
        string text = ActionFiles.Text(mas);
        bool writerForm = true;
        if (AsReadNow(out bool fileIsReadText) is { } asRead)
            writerForm = SplicedFile.Write(FileName, asRead, text, fileIsReadText);
        else
            FileWrite.Replace(ActionFiles.WriteTarget(FileName), new System.Text.UTF8Encoding(false).GetBytes(text));
        Saved(mas, text, writerForm);
    }

    /// <summary>The record <see cref="Save"/> writes, without writing it.</summary>
    /// <exception cref="InvalidOperationException">The host's file could not be read when it was loaded, or a rename is not finished.</exception>
    public xml.cfg.skill.ModelActions Compose(GUIList<ShowAction> modelactions, GUIList<ShowAction> skillactions, GUIList<ShowAction> otheractions, ModelActionBase? renamed)
    {
        if (IsReadOnly)
            throw new InvalidOperationException($"{FileName} is read-only: it could not be read ({Fault}).");
        // A save between the files of a cut-off rename would be undone when the reload finishes it.
        if (ActionFileSet.PendingFault is { } pending)
            throw new InvalidOperationException(pending);
        var mas = new xml.cfg.skill.ModelActions
        {
            // the model's own key is the resource config's: a model renamed there takes its new key along
            modelname = ModelName,
            basemodelname = BaseModelKey,
            templatemodelname = TemplateModelKey,
        };
        foreach (ModelAction action in ModelActions.Where(a => !ReferenceEquals(a, renamed)))
            mas.actions[action.actionname] = action;
        foreach (SkillAction action in SkillActions.Where(a => !ReferenceEquals(a, renamed)))
            mas.skillactions[action.actionname] = action;
        foreach (KeyValuePair<string, OverrideAction> entry in OverrideActions)
            mas.overrideactions[entry.Key] = entry.Value;
        foreach (GUIList<ShowAction> list in new[] { modelactions, otheractions, skillactions })
        {
            foreach (GUIListItem<ShowAction> item in list.Items)
                SaveShowAction(item.Value, mas);
        }
        return mas;
    }

    /// <summary>
    /// The writer's text of what the action file holds now, for a save to splice its edit into: the text kept from the
    /// read while the file is as read; read again when something else wrote it since (an author who chose to write
    /// over it); null when what it holds now does not read, which a save then writes anew.
    /// </summary>
    /// <exception cref="InvalidOperationException">What the file holds now is more than a save would write back.</exception>
    /// <param name="fileIsText">Whether the file's bytes are the writer's UTF-8 of the text returned.</param>
    public string? AsReadNow(out bool fileIsText)
    {
        fileIsText = false;
        string target = ActionFiles.WriteTarget(FileName);
        if (!File.Exists(target))
            return "";
        if (ReadText is not null && FileStamp.Of(FileName) == ReadStamp)
        {
            fileIsText = _fileIsReadText;
            return ReadText;
        }
        var now = new xml.cfg.skill.ModelActions();
        if (ActionFiles.TryLoad(now, target) is not null)
            return null;
        string text = ActionFiles.Text(now);
        // written over by choice, but what the file holds now that a save would drop is not dropped unseen
        if (ActionFiles.WriteBackLoss(text, target, out fileIsText) is { } loss)
            throw new InvalidOperationException(loss);
        return text;
    }

    /// <summary>Takes <paramref name="mas"/>, just written to the host's file as <paramref name="text"/>, as what the host holds.</summary>
    /// <param name="fileIsText">Whether the file now holds the writer's UTF-8 of <paramref name="text"/>.</param>
    public void Saved(xml.cfg.skill.ModelActions mas, string text, bool fileIsText)
    {
        ReadText = text;
        _fileIsReadText = fileIsText;
        foreach (string entry in Rekeyed)
            Debug.LogWarning($"{entry}: saved under its name / 已按动作名重写键");
        Rekeyed = [];
        ReadStamp = FileStamp.Of(FileName);
        RefreshActions(mas);
        HasUnsavedChanges = false;
        LeftCopies = [];
        Debug.Log("Save！");
    }

    /// <summary>
    /// Whether this host holds an override entry that follows a rename of <paramref name="actionname"/> to
    /// <paramref name="newname"/> by the host <paramref name="modelname"/>, before or after that host took the new name.
    /// </summary>
    public bool FollowsRename(string modelname, string actionname, string newname) =>
        modelname != ModelName && (GetActionHost(actionname) ?? GetActionHost(newname))?.ModelName == modelname
        && OverrideActions.ContainsKey(actionname) && !OverrideActions.ContainsKey(newname);

    /// <summary>
    /// Keeps this host's override entry attached to an inherited action that the host <paramref name="modelname"/>
    /// renamed, before or after that host took the new name. The entry moves in memory only: the file is written by
    /// this host's next save, not behind its edits.
    /// </summary>
    public void OnActionReName(string modelname, string actionname, string newname)
    {
        if (!FollowsRename(modelname, actionname, newname))
            return;
        OverrideActions[newname] = OverrideActions[actionname];
        OverrideActions.Remove(actionname);
        HasUnsavedChanges = true;
    }
}

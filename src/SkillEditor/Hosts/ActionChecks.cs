using Engine;
using xml.cfg.skill;

namespace SkillEditor;

/// <summary>One thing wrong with an action of a model: the action's name and the first failed rule's message.</summary>
public readonly record struct ActionFault(string Action, string Message);

/// <summary>
/// The rules a save runs, on every action a model's file holds: each action is opened as a cutscene the way the
/// editor opens it and checked. The batch check uses them on every model, and a save on the whole file it writes.
/// </summary>
public static class ActionChecks
{
    /// <summary>The first failed rule of each of the host's own actions, with the clips of the host's model as the window has them.</summary>
    public static List<ActionFault> Check(ActionHost host) => Check(host.SkillActions.Cast<ModelActionBase>().Concat(host.ModelActions)
        .Select(a => new ShowAction(host, a, host.GetOverrideAction(a.actionname))), ModelAssetClipLengths.Of(host));

    /// <summary>The first failed rule of each row's action; rows of inherited actions write no action and are skipped.</summary>
    public static List<ActionFault> Check(IEnumerable<ShowAction> rows, IClipLengths clipLengths)
    {
        var faults = new List<ActionFault>();
        foreach (ShowAction row in rows.Where(r => r.actionType != ShowAction.ActionType.Parent))
        {
            if (Check(row, clipLengths) is { } message)
                faults.Add(new ActionFault(row.action.actionname, message));
        }
        return faults;
    }

    /// <summary>
    /// The action's first failed rule, or null. It is opened on a copy, beside whatever cutscene is open: the open one
    /// stays the current instance, though the id registries then describe the checked copy (the caller rebuilds).
    /// </summary>
    public static string? Check(ShowAction row, IClipLengths clipLengths)
    {
        ActionCutscene? open = ActionCutscene.Instance;
        ActionCutscene? cutscene = null;
        try
        {
            var copy = new ShowAction(row.host, (ModelActionBase)row.action.Clone(), row.overrideaction) { actionType = row.actionType };
            cutscene = ActionCutscene.CreateInstance(copy, CutsceneRunTimeObjects.GetActor(), clipLengths);
            string info = "";
            return cutscene.CheckValidate(ref info) ? null : info;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"{row.host.FileName}: {row.action.actionname}: {e}");
            return "打开失败：" + e.Message;
        }
        finally
        {
            if (cutscene is not null)
                Engine.Object.DestroyImmediate(cutscene.GameObject);
            ActionCutscene.RestoreInstance(open);
        }
    }

    /// <summary>Every clip an action of the model plays that cannot be found, as "action: clip"; base and template models have none.</summary>
    public static List<string> MissingClips(ActionHost host)
    {
        var missing = new List<string>();
        if (host.Model.type is cfg.res.CharacterType.Base or cfg.res.CharacterType.Template)
            return missing;
        foreach (ModelActionBase action in host.AllActions)
        {
            IEnumerable<string> clips = action is SkillAction skill ? [action.actionfile, skill.foreactionfile, skill.succactionfile] : [action.actionfile];
            foreach (string clip in clips.Where(c => ActionSettings.IsClipMissing(host, action, c)))
                missing.Add($"{action.actionname}: {clip}");
        }
        return missing;
    }
}

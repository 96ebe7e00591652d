/*
 * Holds an action, its host and an optional override entry together, and derives from them what a
 * list row displays: labels, styles and whether clips are missing. Nothing is cached, so a change
 * to the action or to actionType shows at the next read. Clip questions go to ActionSettings with
 * the row's host and action. Rows change state through Override and FillMissingClip, and the
 * static helpers find rows by action name or sort a list in place.
 */
using Engine;
using xml.cfg.skill;

namespace SkillEditor;

/// <summary>One row of the editor's action lists: an action of a host with the host's override entry for it.</summary>
public sealed class ShowAction
{
    /// <summary>
    /// The numeric order is also the display order: SortShowAction sorts by these values, so
    /// renumbering them reorders the lists.
    /// </summary>
    public enum ActionType
    {
        /// <summary>The host's own action.</summary>
        Self = 0,

        /// <summary>An inherited action that the host also defines.</summary>
        Override = 1,

        /// <summary>An inherited action the host only takes over.</summary>
        Parent = 2,
    }

    public ActionHost host;
    public ModelActionBase action;
    public OverrideAction? overrideaction;
    /// <summary>
    /// The constructor does not take this, so a row counts as Self until its creator sets another
    /// value.
    /// </summary>
    public ActionType actionType = ActionType.Self;

    public ShowAction(ActionHost host, ModelActionBase action, OverrideAction? overrideaction)
    {
        this.host = host;
        this.action = action;
        this.overrideaction = overrideaction;
    }

    public bool IsSkill => action is SkillAction;
    public SkillAction? SkillAction => action as SkillAction;
    public ModelAction? ModelAction => action as ModelAction;
    public int AnimStateType => global::CfgUtil.ToCfgEnum<cfg.skill.AnimStateType>(action.animstatetype);
    public List<string> MoveAttackActionFiles => action.moveattackactionfiles;

    /// <summary>
    /// A skill counts as missing a clip when any one of its fore, main or success clips is missing;
    /// other actions are judged by actionfile alone.
    /// </summary>
    public bool IsAnimClipMissing => action is SkillAction skill
        ? IsClipMissing(skill.foreactionfile) || IsClipMissing(skill.actionfile) || IsClipMissing(skill.succactionfile)
        : IsClipMissing(action.actionfile);

    public string ActionTypeName => actionType switch
    {
        ActionType.Self => "新增",
        ActionType.Override => "重写",
        _ => "继承",
    };

    public GUIStyle ActionTypeGUIStyle => actionType switch
    {
        ActionType.Self => AllGUIStyles.Green,
        ActionType.Override => AllGUIStyles.Red,
        _ => AllGUIStyles.Yellow,
    };

    public string ActionSourceTypeInfo => ActionSettings.GetSourceTypeIndex(action.actionsourcetype) switch
    {
        0 => "SelfModel",
        1 => "Template",
        2 => string.Format("OtherModel:{0}", action.othermodelname),
        _ => "",
    };

    public GUIStyle ActionSourceTypeGUIStyle => ActionSettings.GetSourceTypeIndex(action.actionsourcetype) switch
    {
        0 => AllGUIStyles.Cyan,
        1 => AllGUIStyles.Yellow,
        2 => AllGUIStyles.Red,
        _ => AllGUIStyles.Green,
    };

    public string AnimSelectTypeName
    {
        get
        {
            (int Bit, string Name)[] flags =
            [
                (cfg.skill.AnimTypeSelectType.Combat, ActionSettings.Label_AnimSelect_Combat),
                (cfg.skill.AnimTypeSelectType.Npc, ActionSettings.Label_AnimSelect_Npc),
                (cfg.skill.AnimTypeSelectType.UI, ActionSettings.Label_AnimSelect_UI),
                (cfg.skill.AnimTypeSelectType.CG, ActionSettings.Label_AnimSelect_CG),
                (cfg.skill.AnimTypeSelectType.Override, ActionSettings.Label_AnimSelect_Override),
            ];
            // Each set bit adds its label and a space, so Combat plus UI gives both labels in
            // table order with a trailing space, and no set bit gives an empty string.
            return string.Concat(flags.Where(f => (action.animselecttype & f.Bit) != 0).Select(f => f.Name + " "));
        }
    }

    public string Indentification => string.Format("{0}_{1}", host.ModelName, action.actionname);

    public bool IsClipMissing(string animname) => ActionSettings.IsClipMissing(host, action, animname);

    public string GetClipPath(string animname) => ActionSettings.GetClipPath(host, action, animname);

    /// <summary>
    /// Only a Parent row changes; Self and Override rows stay as they are, so repeated calls do no
    /// harm.
    /// </summary>
    public void Override()
    {
        if (actionType == ActionType.Parent)
            actionType = ActionType.Override;
    }

    /// <summary>
    /// The host is shared while the action and any override entry are cloned; actionType is copied
    /// separately because the constructor would leave it Self.
    /// </summary>
    public ShowAction Clone() => new(host, (ModelActionBase)action.Clone(), (OverrideAction?)overrideaction?.Clone()) { actionType = actionType };

    /// <summary>A row whose clip is missing but whose template has it takes its clips from the template model.</summary>
    public void FillMissingClip()
    {
        string template = ActionSettings.ActionSourceType.ElementAtOrDefault(1) ?? "Template";
        if (!IsAnimClipMissing || action.actionsourcetype == template)
            return;
        if (host.TemplateActionHost is not { } templateHost || !templateHost.Contains(action.actionfile))
            return;
        // Giving an inherited action its own source makes it differ from what the host takes over,
        // so the row stops being Parent first.
        Override();
        action.actionsourcetype = template;
    }

    public static ShowAction? GetShowAction(List<ShowAction> list, string actionname) => list.FirstOrDefault(r => r.action.actionname == actionname);

    public static ShowAction? GetShowAction(GUIList<ShowAction> list, string actionname) =>
        list.Items.Select(i => i.Value).FirstOrDefault(r => r.action.actionname == actionname);

    /// <summary>Self rows, then Override rows, then Parent rows, each group in its order.</summary>
    public static void SortShowAction(List<ShowAction> list)
    {
        // OrderBy is stable, which keeps each group's order. The result is built in full before
        // Clear, since a lazy query would then read an emptied list.
        List<ShowAction> sorted = [.. list.OrderBy(r => r.actionType)];
        list.Clear();
        list.AddRange(sorted);
    }
}

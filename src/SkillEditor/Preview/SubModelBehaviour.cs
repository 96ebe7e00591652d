using Engine;

namespace SkillEditor;

/// <summary>
/// A sub-model hung on a preview model (a mount, a familiar): it plays the clips of the action the model plays,
/// from its own action host, on its own animator.
/// </summary>
public sealed class SubModelBehaviour : Behaviour
{
    public ActionHost? Host { get; private set; }

    public Animator? Animator { get; private set; }

    public void OnInit(ActionHost? host, Animator animator)
    {
        Host = host;
        Animator = animator;
    }

    /// <summary>
    /// Plays the state of the action's clip of that type ("{model path}_{clip}", the model the clip comes from) at the
    /// normalised time and the clip's speed, posed at once as the main model is while the timeline is scrubbed; an
    /// action or clip the sub-model lacks is logged and plays nothing.
    /// </summary>
    public void PlayAction(string actionname, AnimationType animType, float normalizedTime)
    {
        if (Host?.GetActionRecursively(actionname) is not { } action || StateName(Host, action, animType) is not { Length: > 0 } state)
        {
            Debug.LogError(string.Format("SubModel PlayAction Error! ModelName:{0},ActionName{1},AnimationType:{2}", Host?.ModelName, actionname, animType));
            return;
        }
        if (Animator is null)
            return;
        Animator.Play(state, 0, normalizedTime);
        Animator.Speed = Speed(action, animType);
        Animator.Update(0f);
    }

    private static string ClipName(xml.cfg.skill.ModelActionBase action, AnimationType type) => type switch
    {
        AnimationType.ForeAction => (action as xml.cfg.skill.SkillAction)?.foreactionfile ?? "",
        AnimationType.Action => action.actionfile,
        AnimationType.SuccAction => (action as xml.cfg.skill.SkillAction)?.succactionfile ?? "",
        _ => "",
    };

    /// <summary>"{model path}_{clip}" of the model the action's clips come from, or the empty string.</summary>
    public static string StateName(ActionHost host, xml.cfg.skill.ModelActionBase action, AnimationType type)
    {
        string clip = ClipName(action, type);
        if (clip.Length == 0)
            return "";
        switch (ActionSettings.GetSourceTypeIndex(action.actionsourcetype))
        {
            case 0:
                return $"{host.Model.path}_{clip}";
            case 1:
                TemplateActionHost? template = ActionSettings.GetTemplateActionHost(host.TemplateModelName);
                return template?.ActionHost is { } model && template.Contains(clip) ? $"{model.Model.path}_{template.GetClipName(clip)}" : "";
            case 2:
                return ActionSettings.GetActionHost(action.othermodelname) is { } other ? $"{other.Model.path}_{clip}" : "";
            default:
                return "";
        }
    }

    private static float Speed(xml.cfg.skill.ModelActionBase action, AnimationType type) => type switch
    {
        AnimationType.ForeAction => action is xml.cfg.skill.SkillAction skill ? skill.foreactionspeed : 1f,
        AnimationType.Action => action.actionspeed,
        AnimationType.SuccAction => action is xml.cfg.skill.SkillAction skill ? skill.succactionspeed : 1f,
        _ => 1f,
    };

    /// <summary>
    /// The sub-model's controller: one state per clip of its model, named "{model path}_{clip}" as the actions
    /// address them, on one layer.
    /// </summary>
    public static AnimatorController Controller(string modelPath, IEnumerable<AnimationClip> clips)
    {
        var controller = new AnimatorController { Name = modelPath + "_default" };
        AnimatorControllerLayer layer = controller.AddLayer("Base Layer");
        foreach (AnimationClip clip in clips)
            layer.AddState($"{modelPath}_{clip.Name}", clip);
        return controller;
    }
}

using Engine;

namespace SkillEditor;

/// <summary>Ties a preview model in the editor's scene to its action host, and measures distances between models.</summary>
public sealed class ActionHostBehaviour : Behaviour
{
    public GameObject? Model { get; private set; }

    public ActionHost? Host { get; private set; }

    /// <summary>Binds the model to the host: scaled by the model's scale and tagged as the player.</summary>
    public void OnInit(ActionHost host, GameObject model)
    {
        Bind(host, model);
        model.Transform.LocalScale = new System.Numerics.Vector3(host.ModelScale);
        model.Tag = "Player";
    }

    /// <summary>Ties the model to the host for its measures (height, radii) only.</summary>
    public void Bind(ActionHost host, GameObject model)
    {
        Host = host;
        Model = model;
    }

    /// <summary>A copy of the whole model, tied to the same host.</summary>
    public ActionHostBehaviour Clone()
    {
        GameObject copy = Engine.Object.Instantiate(GameObject);
        copy.Name = GameObject.Name;
        ActionHostBehaviour behaviour = copy.GetComponent<ActionHostBehaviour>()!;
        if (Host is not null)
            behaviour.Bind(Host, copy);
        return behaviour;
    }

    /// <summary>The standing pose's action: "战斗站立", else "站立", through the host's chain.</summary>
    public xml.cfg.skill.ModelActionBase? LoadStandAction() =>
        Host?.GetActionRecursively("战斗站立") ?? Host?.GetActionRecursively("站立");

    public float DistanceOf(ActionHostBehaviour other) =>
        Game.MathUtil.DistanceOfXoZ(Transform.Position, other.Transform.Position);

    public float RealDistanceOf(ActionHostBehaviour other) =>
        Math.Max(0f, DistanceOf(other) - (Host?.ModelRaidus ?? 0f) - (other.Host?.ModelRaidus ?? 0f));

    public float RealDistanceOfMin(ActionHostBehaviour other) =>
        Math.Max(0f, DistanceOf(other) - (Host?.ModelRaidus ?? 0f) - (other.Host?.ModelRaidusMin ?? 0f));

    /// <summary>The animator state of an action's main clip: "{model path}_{clip}" of the model the clip comes from.</summary>
    public string? GetStateName(string actionname)
    {
        if (Host?.GetActionRecursively(actionname) is not { } action)
            return null;
        if (string.IsNullOrEmpty(action.actionfile))
            return "";
        switch (ActionSettings.GetSourceTypeIndex(action.actionsourcetype))
        {
            case 0:
                return $"{Host.Model.path}_{action.actionfile}";
            case 1:
                TemplateActionHost? template = ActionSettings.GetTemplateActionHost(Host.TemplateModelName);
                return template?.ActionHost is { } templateModel && template.Contains(action.actionfile)
                    ? $"{templateModel.Model.path}_{template.GetClipName(action.actionfile)}"
                    : "";
            case 2:
                return ActionSettings.GetActionHost(action.othermodelname) is { } other ? $"{other.Model.path}_{action.actionfile}" : "";
            default:
                return "";
        }
    }
}

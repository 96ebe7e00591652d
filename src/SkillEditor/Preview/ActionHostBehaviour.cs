using System.Numerics;
using Engine;

namespace SkillEditor;

/// <summary>
/// Ties a preview model in the editor's scene to its action host, dresses it with the weapons, armour, head, hair
/// and sub-models of its host, and measures distances between models.
/// </summary>
public sealed class ActionHostBehaviour : Behaviour
{
    public GameObject? Model { get; private set; }

    /// <summary>The model's engine animator, when it has one.</summary>
    public Animator? Animator { get; private set; }

    public ActionHost? Host { get; private set; }

    /// <summary>The sub-models hung on the model, which play its actions along with it.</summary>
    public List<SubModelBehaviour> SubModel { get; } = [];

    /// <summary>Binds the model to the host, scaled by the model's scale, tagged as the player and dressed.</summary>
    public void OnInit(ActionHost host, GameObject model)
    {
        Bind(host, model);
        Animator = model.GetComponentInChildren<Animator>(true);
        model.Transform.LocalScale = new Vector3(host.ModelScale);
        model.Tag = "Player";
        SubModel.Clear();
        model.SetActive(false);
        LoadAvatar(model.Transform, host.LeftWeapon);
        LoadAvatar(model.Transform, host.RightWeapon);
        LoadAvatar(model.Transform, host.Armor);
        LoadAvatar(model.Transform, host.Head);
        LoadAvatar(model.Transform, host.Hair);
        model.SetActive(true);
    }

    /// <summary>Ties the model to the host for its measures (height, radii) only.</summary>
    public void Bind(ActionHost host, GameObject model)
    {
        Host = host;
        Model = model;
    }

    /// <summary>Puts one part on the model, on the bone its kind hangs on: an armour part or weapon by its asset, a sub-model by its character.</summary>
    public void LoadAvatar(Transform parent, cfg.res.AvatarBase? avatar)
    {
        if (avatar is null)
            return;
        Transform bone = GetAvatarParent(parent, avatar.avatartype);
        switch (avatar)
        {
            case cfg.res.Avatar part:
                _LoadAvatar(bone, AssetLoader.GetAvatarPath(part.index), keepObject: false);
                break;
            case cfg.res.Weapon weapon:
                _LoadAvatar(bone, AssetLoader.GetAvatarPath(weapon.path), keepObject: true);
                break;
            case cfg.res.SubModel sub:
                LoadSubModel(bone, sub);
                break;
        }
    }

    /// <summary>
    /// Loads a part's object and moves every renderer of it under the bone, in the bone's place; an armour part's
    /// own object then goes (its renderers stay on the model), a weapon's stays.
    /// </summary>
    private static void _LoadAvatar(Transform bone, string path, bool keepObject)
    {
        if (ActionHelper.Instantiate(path, null, Vector3.Zero, Vector3.Zero, Vector3.One) is not { } part)
            return;
        foreach (Renderer renderer in part.GetComponentsInChildren<Renderer>(true).ToArray())
        {
            Transform t = renderer.Transform;
            t.SetParent(bone, false);
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
        }
        if (keepObject)
            part.Transform.SetParent(bone, false);
        else
            Engine.Object.DestroyImmediate(part);
    }

    private void LoadSubModel(Transform bone, cfg.res.SubModel sub)
    {
        if (ActionSettings.GetModel(sub.modelindex) is not { } character)
        {
            Debug.LogError("LoadSubModel Error:ModelData is Null!" + sub.modelindex);
            return;
        }
        string path = AssetLoader.GetCharacterPath(character.path);
        if (ActionHelper.Instantiate(path, bone, Vector3.Zero, Vector3.Zero, Vector3.One) is not { } model)
        {
            Debug.LogError("LoadSubModel Error:" + path);
            return;
        }
        model.Name = character.index;
        if (!string.IsNullOrEmpty(character.avatar))
        {
            if (cfg.CfgMgr.resourceconfig.GetValueOrDefault(character.avatar) is cfg.res.Avatar avatar)
                LoadAvatar(model.Transform, avatar);
            else
                Debug.LogError("LoadSubModel Error:AvatarData is Null!" + character.avatar);
        }
        string controllerPath = AssetLoader.GetControllerPath(character.path + "_default");
        if (controllerPath.Length == 0)
        {
            Debug.LogError("Load Controller Error:" + character.path + "_default");
            return;
        }
        if (model.GetComponent<Engine.Animation>() is { } control)
            Engine.Object.DestroyImmediate(control);
        Animator animator = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = SubModelBehaviour.Controller(character.path, EditorAssets.LoadModel(path)?.Clips ?? []);
        SubModelBehaviour behaviour = model.AddComponent<SubModelBehaviour>();
        behaviour.OnInit(ActionSettings.GetActionHost(sub.modelindex), animator);
        SubModel.Add(behaviour);
    }

    /// <summary>
    /// The bone a part of that kind hangs on, found anywhere below the model but not inside a sub-model hung on it
    /// (whose bones bear the same names); the model itself when there is none.
    /// </summary>
    public static Transform GetAvatarParent(Transform self, int avatarType) =>
        ActionSettings.AvatarParentBone.TryGetValue(avatarType, out string? bone) && FindOwnBone(self, bone) is { } found ? found : self;

    private static Transform? FindOwnBone(Transform t, string name)
    {
        foreach (Transform child in t.Children.Where(c => c.GameObject.GetComponent<SubModelBehaviour>() is null))
        {
            if (child.GameObject.Name == name)
                return child;
            if (FindOwnBone(child, name) is { } below)
                return below;
        }
        return null;
    }

    /// <summary>A copy of the whole model, tied to the same host, with its copied sub-models.</summary>
    public ActionHostBehaviour Clone()
    {
        GameObject copy = Engine.Object.Instantiate(GameObject);
        copy.Name = GameObject.Name;
        ActionHostBehaviour behaviour = copy.GetComponent<ActionHostBehaviour>()!;
        if (Host is not null)
            behaviour.Bind(Host, copy);
        behaviour.Animator = copy.GetComponentInChildren<Animator>(true);
        behaviour.SubModel.Clear();
        behaviour.SubModel.AddRange(copy.GetComponentsInChildren<SubModelBehaviour>(true));
        return behaviour;
    }

    /// <summary>The sub-models play the model's action at the same point.</summary>
    public void PlaySubModelAction(string actionname, AnimationType animType, float normalizedTime)
    {
        foreach (SubModelBehaviour sub in SubModel)
            sub.PlayAction(actionname, animType, normalizedTime);
    }

    /// <summary>
    /// The clip the model's clip player holds for the action's main clip: by its bundle-level name, or by the clip's
    /// own name (the player holds its model's clips under theirs); none without the action, the player or the clip.
    /// </summary>
    public AnimationClip? AddClip(string actionname)
    {
        if (Host?.GetActionRecursively(actionname) is not { } action || Model?.GetComponentInChildren<Engine.Animation>(true) is not { } player)
            return null;
        string name = ActionSettings.GetAnimationClipName(Host, action, action.actionfile);
        if (name.Length == 0)
            return null;
        return player.GetClip(name) ?? (player.Clip?.Name == name ? player.Clip : null) ?? PreviewAnimation.Find(player, action.actionfile)?.Clip;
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
    public string? GetStateName(string actionname) =>
        Host?.GetActionRecursively(actionname) is { } action ? SubModelBehaviour.StateName(Host, action, AnimationType.Action) : null;
}

using System.Numerics;
using Engine;

namespace SkillEditor;

/// <summary>The editor log switch and the geometry items use to place things on a model's bones.</summary>
public static class ActionHelper
{
    public const float DEFAULT_ACTOR_ACTION_LENGTH = 5.0f;

    public static ActionItemTrack CreateActorItemTrack(ActionGroup trackGroup, string label) => trackGroup.CreateActionItemTrack(label);

    /// <summary>A new timed item of <paramref name="type"/> placed after the latest end of the track's items, 5 s long.</summary>
    public static Action CreateActorAction(ActionItemTrack track, Type type, string name, float firetime)
    {
        float after = track.Items.Select(i => i.EndTime).DefaultIfEmpty(firetime).Max();
        var child = new GameObject(name);
        child.Transform.SetParent(track.Transform, false);
        var item = (Action)child.AddComponent(type);
        item.firetime = Math.Max(firetime, after);
        item.duration = DEFAULT_ACTOR_ACTION_LENGTH;
        return item;
    }

    public static ActionEvent CreateActorEvent(ActionItemTrack track, Type type, string name, float firetime)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(track.Transform, false);
        var item = (ActionEvent)child.AddComponent(type);
        item.firetime = firetime;
        return item;
    }

    /// <summary>A new timed item on a new track of the group named after the item's caption.</summary>
    public static T CreateAction<T>(ActionGroup group, string name) where T : Action, new() =>
        group.CreateActionItemTrack(name).CreateAction<T>(name, 0f, DEFAULT_ACTOR_ACTION_LENGTH);

    public static T CreateActionEvent<T>(ActionItemTrack track, string name, float firetime) where T : ActionEvent, new() =>
        track.CreateActionEvent<T>(name, firetime);

    public static string GetActionName(Type type) => ActionItemAttribute.GetActionName(type);

    /// <summary>Editor chatter, written only while <see cref="ActionSettings.EnableLog"/> is set.</summary>
    public static void Log(string message)
    {
        if (ActionSettings.EnableLog)
            Debug.Log(message);
    }

    public static string GetBindBoneName(int type, string? bonename) =>
        !string.IsNullOrEmpty(bonename) ? bonename : ActionSettings.BoneNames.GetValueOrDefault(type, "");

    /// <summary>The child of the actor, at any depth, named by the bone name or else by the bind type's bone.</summary>
    public static Transform? GetBindBone(GameObject? actor, int type, string? bonename)
    {
        if (actor is null)
            return null;
        string name = GetBindBoneName(type, bonename);
        return name.Length == 0 ? null : actor.Transform.FindDeep(name);
    }

    public static Transform? GetBindTransform(GameObject? actor, int type, string? bonename) => GetBindBone(actor, type, bonename);

    public static Vector3 GetBindPos(GameObject actor, int type) => GetBindPos(actor, type, null);

    /// <summary>The bind bone's position, or the actor's position raised by the bind type's share of the model height.</summary>
    public static Vector3 GetBindPos(GameObject actor, int type, string? bonename)
    {
        if (GetBindBone(actor, type, bonename) is { } bone)
            return bone.Position;
        return actor.Transform.Position + new Vector3(0f, HeightShare(type) * ModelHeight(actor), 0f);
    }

    /// <summary>The offset of an effect bound to the actor: raised by the bind type's share of the height where the actor has no such bone.</summary>
    public static Vector3 GetLocalOffset(GameObject actor, int type, string? bonename, Vector3 offset) =>
        GetBindBone(actor, type, bonename) is not null ? offset : offset + new Vector3(0f, HeightShare(type) * ModelHeight(actor), 0f);

    /// <summary>Puts the effect under the actor's bind transform (or the actor itself) at the bound offset.</summary>
    public static void SetEffectToBone(GameObject effect, GameObject actor, int type, string? bonename, Vector3 offset, float scale = 1f)
    {
        Transform parent = GetBindTransform(actor, type, bonename) ?? actor.Transform;
        effect.Transform.SetParent(parent, false);
        effect.Transform.LocalPosition = GetLocalOffset(actor, type, bonename, offset);
        effect.Transform.LocalScale = new Vector3(scale);
    }

    public static float GetLineValue(float x1, float y1, float x2, float y2, float x) => x1 == x2 ? 0f : y1 + (y2 - y1) * (x - x1) / (x2 - x1);

    public static Vector3 ToEngineVector3(xml.cfg.common.Vector3? v) => v is null ? Vector3.Zero : new Vector3(v.x, v.y, v.z);

    public static xml.cfg.common.Vector3 ToXmlVector3(Vector3 v) => new() { x = v.X, y = v.Y, z = v.Z };

    /// <summary>An engine curve of a record curve; a record that holds no keys gives an empty curve.</summary>
    public static AnimationCurve ToAnimationCurve(xml.cfg.common.AnimationCurveBase? record)
    {
        var curve = new AnimationCurve();
        if (record is not xml.cfg.common.AnimationCurve keyed)
            return curve;
        curve.PostWrapMode = (CurveWrapMode)keyed.postWrapMode;
        curve.PreWrapMode = (CurveWrapMode)keyed.preWrapMode;
        foreach (xml.cfg.common.Keyframe k in keyed.keys)
            curve.AddKey(new Keyframe(k.time, k.value, k.inTangent, k.outTangent, k.tangentMode));
        return curve;
    }

    /// <summary>The record form of a curve: a none-curve when it has no keys.</summary>
    public static xml.cfg.common.AnimationCurveBase ToXmlAnimationCurve(AnimationCurve? curve)
    {
        if (curve is null || curve.Length == 0)
            return new xml.cfg.common.NoneCurve();
        var record = new xml.cfg.common.AnimationCurve { postWrapMode = (int)curve.PostWrapMode, preWrapMode = (int)curve.PreWrapMode };
        foreach (Keyframe k in curve.Keys)
            record.keys.Add(new xml.cfg.common.Keyframe { time = k.Time, value = k.Value, inTangent = k.InTangent, outTangent = k.OutTangent, tangentMode = k.TangentMode });
        return record;
    }

    /// <summary>
    /// A copy of the object at the project path under <paramref name="parent"/> (none: the scene's top) with that local
    /// place, Euler angles in degrees and scale; none when nothing is there.
    /// </summary>
    public static GameObject? Instantiate(string path, Transform? parent, Vector3 localPosition, Vector3 localEulerAngles, Vector3 localScale)
    {
        if (EditorAssets.Load(path) is not { } template)
            return null;
        GameObject copy = Engine.Object.Instantiate(template);
        copy.Name = template.Name;
        if (parent is not null)
            copy.Transform.SetParent(parent, false);
        copy.Transform.LocalPosition = localPosition;
        copy.Transform.LocalEulerAngles = localEulerAngles;
        copy.Transform.LocalScale = localScale;
        return copy;
    }

    /// <summary>The editor's own model object of that name, from its custom resource folder; none when there is none.</summary>
    public static GameObject? LoadModelObject(string name) => EditorAssets.Load(ActionSettings.ModelResourceDir + name);

    /// <summary>A curve of the same keys and wrap modes, or an empty one for none.</summary>
    public static AnimationCurve CloneAnimationCurve(AnimationCurve? curve) => curve?.Clone() ?? new AnimationCurve();

    /// <summary>How long an effect object plays: the latest start delay plus duration of its particle systems, inactive ones too; 0 for none.</summary>
    public static float GetEffectDuration(GameObject? effect) => GameCommon.Res.EffectUtil.GetEffectLength(effect);

    /// <summary>
    /// The editor's own texture "{name}.{suffix}" from its system resource folder; none when there is no such file.
    /// A file that is no image is logged with its path and gives none.
    /// </summary>
    public static Texture2D? LoadSystemTexture(string name, string suffix)
    {
        string path = string.Format("{0}{1}.{2}", ActionSettings.SystemTextureResourceDir, name, suffix);
        string file = EditorPaths.OnDisk(path);
        if (!File.Exists(file))
            return null;
        try
        {
            var texture = new Texture2D(1, 1) { Name = name };
            if (texture.LoadImage(Engine.PlainFile.ReadAllBytes(file)))
                return texture;
            Debug.LogError($"Load Texture Error:{path} is no image");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Load Texture Error:{path} {e}");
        }
        return null;
    }

    private static float HeightShare(int bindType) => bindType switch
    {
        cfg.skill.BindType.Body => 0.7f,
        cfg.skill.BindType.Head => 1.3f,
        cfg.skill.BindType.Top => 1.0f,
        cfg.skill.BindType.Center => 0.5f,
        _ => 0f,
    };

    private static float ModelHeight(GameObject actor) => actor.GetComponent<ActionHostBehaviour>()?.Host?.ModelHeight ?? 0f;
}

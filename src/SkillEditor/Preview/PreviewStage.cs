using System.Numerics;
using Engine;

namespace SkillEditor;

/// <summary>
/// The preview's scene: the main camera over the window's preview area (on a rig, so that shakes move it about its
/// place), a light, the attacker built from the open model and
/// a target standing in front of it. The attacker is the model's mesh asset when one lies beside its prefab (a
/// ".glb" of the same name), else a capsule of its collider size.
/// </summary>
public sealed class PreviewStage
{
    public const float TargetDistance = 4f;

    public const float TargetRadius = 0.45f;

    /// <summary>The camera sits this far behind its rig, along the rig's forward axis: shakes move it about that place.</summary>
    public const float CameraDistance = -CameraShakeItem.initCameraPosZ;

    private PreviewStage(Camera camera) => Camera = camera;

    public Camera Camera { get; }

    public GameObject? Attacker => CutsceneRunTimeObjects.GetActor();

    /// <summary>The lengths of the attacker's clips.</summary>
    public IClipLengths ClipLengths { get; } = new ModelClipLengths(CutsceneRunTimeObjects.GetActor);

    public GameObject? Target => CutsceneRunTimeObjects.GetEnemy();

    /// <summary>The stage drawing into <paramref name="viewport"/>, a share of the screen with its origin bottom-left.</summary>
    public static PreviewStage Create(Rect viewport)
    {
        new GameObject("SkillEditor").AddComponent<ActionHostRootBehaviour>();
        var pivot = new Vector3(0f, 0.9f, TargetDistance / 2f);
        var rig = new GameObject("Preview Camera Rig");
        rig.Transform.Position = pivot;
        rig.Transform.LookAt(pivot + Vector3.Normalize(pivot - new Vector3(6.5f, 4.2f, -1.5f)), Vector3.UnitY);
        var go = new GameObject("Preview Camera") { Tag = Camera.MainCameraTag };
        go.Transform.SetParent(rig.Transform, false);
        go.Transform.LocalPosition = new Vector3(0f, 0f, -CameraDistance);
        var camera = go.AddComponent<Camera>();
        camera.ClearFlags = Engine.Rendering.CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.23f, 0.26f, 0.3f);
        camera.Rect = viewport;
        camera.Depth = 1f;
        var light = new GameObject("Preview Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0f);
        var ground = PreviewShapes.Shape("Ground", PrimitiveMeshes.Plane(), new Color(0.35f, 0.38f, 0.36f));
        ground.Transform.LocalScale = new Vector3(1.2f);
        ground.Transform.Position = new Vector3(0f, 0f, TargetDistance / 2f);
        return new PreviewStage(camera);
    }

    /// <summary>Puts the model's attacker and a target on the stage, replacing the ones of the model shown before.</summary>
    public void Show(ActionHost host)
    {
        CutsceneRunTimeObjects.CreateRootObjectByType(RunTimeObjectType.SelfCharacters);
        CutsceneRunTimeObjects.CreateRootObjectByType(RunTimeObjectType.TargetCharacters);
        GameObject attacker = LoadModel(host);
        CutsceneRunTimeObjects.AddRunTimeObject(attacker, RunTimeObjectType.SelfCharacters);
        attacker.AddComponent<ActionHostBehaviour>().OnInit(host, attacker);

        float height = host.ModelHeight > 0f ? host.ModelHeight : 1.8f;
        GameObject target = PreviewShapes.StandIn("被击者", height, TargetRadius, new Color(0.55f, 0.6f, 0.75f));
        target.Tag = "Player";
        target.Transform.Position = new Vector3(0f, 0f, TargetDistance);
        target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The target is a body of the model's size: effects find its bind points and hits its radius by the host's measures.
        target.AddComponent<ActionHostBehaviour>().Bind(host, target);
        SelfRange.Create(target, TargetRadius, height);
        CutsceneRunTimeObjects.AddRunTimeObject(target, RunTimeObjectType.TargetCharacters);
    }

    /// <summary>The model's mesh asset beside its prefab with its clips on a clip player, or a stand-in capsule.</summary>
    public static GameObject LoadModel(ActionHost host)
    {
        if (EditorAssets.LoadModel(host.CharacterPrefab) is { } model)
        {
            GameObject go = Engine.Object.Instantiate(model.Template);
            go.Name = host.ModelName;
            var player = go.AddComponent<Engine.Animation>();
            foreach (AnimationClip clip in model.Clips)
                player.AddClip(clip);
            return go;
        }
        float height = host.ModelHeight > 0f ? host.ModelHeight : 1.8f, radius = host.ModelRaidus > 0f ? host.ModelRaidus : 0.4f;
        return PreviewShapes.StandIn(host.ModelName, height, radius, new Color(0.85f, 0.55f, 0.35f));
    }
}

using System.Numerics;
using Engine;
using Engine.Timeline;
using Engine.UI;

namespace Game.Plot;

/// <summary>
/// One bubble clip: a bubble made from the template at the clip's start, hung under its parent at an offset,
/// facing the camera and scaled with its depth in front of it so that it keeps a readable size; it goes at the
/// clip's end.
/// </summary>
[Serializable]
public sealed class BubbleDialogBehaviour : PlayableBehaviour
{
    public GameObject? bubble;
    public Vector3 offset;
    public Sprite? sprite;
    public string content = "";
    /// <summary>Seconds per frame of the bubble's image animation; 0 or less keeps the animation's own.</summary>
    public float timeInterval = -1f;
    /// <summary>The bubble's scale at the standard distance.</summary>
    public Vector3 scale = Vector3.One;
    public TextAnchor textAnchor = TextAnchor.MiddleLeft;
    public bool isMainCamera;

    [NonSerialized] public Transform? parent;
    [NonSerialized] public GameObject? instance;
    [NonSerialized] public PlayableDirector? director;
    private Camera? m_CurrentCamera;
    private BubbleDialog? m_Dialog;

    /// <summary>Marks <paramref name="go"/> and everything below it as never saved with a scene or an asset.</summary>
    public static void SetDontSave(GameObject go)
    {
        go.HideFlags |= HideFlags.DontSave;
        foreach (var child in go.Transform.Children) SetDontSave(child.GameObject);
    }

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (instance == null)
        {
            if (bubble == null)
            {
                Debug.LogError("A bubble clip without a bubble template shows no bubble.");
                return;
            }
            instance = Engine.Object.Instantiate(bubble);
            SetDontSave(instance);
            m_Dialog = null;
        }
        instance.SetActive(true);
        m_CurrentCamera = isMainCamera ? Camera.Main : FirstActiveCamera();
        if (instance.GetComponent<BubbleDialog>() is { } dialog)
        {
            dialog.SetSprite(sprite);
            dialog.SetText(content);
            dialog.SetTextAlignment(textAnchor);
        }
    }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (info.Weight <= 0f || instance == null) return;
        var t = instance.Transform;
        t.SetParent(parent, false);
        t.LocalPosition = offset;
        t.LocalRotation = Quaternion.Identity;
        var camera = m_CurrentCamera != null ? m_CurrentCamera : FirstActiveCamera();
        if (camera == null) return;
        t.Rotation = BubbleDialog.Facing(camera);
        var view = camera.Transform.Forward;
        float depth = Vector3.Dot(t.Position - camera.Transform.Position, view) / view.Length();
        m_Dialog ??= instance.GetComponent<BubbleDialog>();
        if (m_Dialog == null) return;
        if (depth <= 0f)
        {
            t.LocalScale = Vector3.Zero;
            return;
        }
        m_Dialog.Follow(camera);
        float k = MathF.Pow(depth / m_Dialog.standardDistance, 2f - m_Dialog.squareParam) * m_Dialog.scaleParam;
        if (!float.IsNaN(k)) t.LocalScale = scale * k;
        if (m_Dialog.imageAnim != null && timeInterval > 0f) m_Dialog.imageAnim.timeInterval = timeInterval;
    }

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        if (instance == null) return;
        instance.SetActive(false);
        Engine.Object.Destroy(instance);
        instance = null;
        m_Dialog = null;
    }

    private Camera? FirstActiveCamera() =>
        director?.GetComponentsInChildren<Camera>().FirstOrDefault(c => c.IsActiveAndEnabled);
}

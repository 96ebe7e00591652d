using System.Numerics;
using Engine;
using Engine.UI;
using Game;

/// <summary>
/// Carries a character's head pieces (name plate, title, guild, health bar, marks): places them at the head, turns
/// them to the main camera, scales them by their depth in its view and stacks those under keys 4 and above. The
/// layout runs only when the character or the camera moved, or something asked for it.
/// </summary>
public class CharacterHeadInfo : Behaviour
{
    public static float OFFSETTIMEALL = 1.0f;

    private const int LastLaidOutKey = 10;
    private const int FirstStackedKey = 4;
    private const float MoveTolerance = 0.01f;

    private static Component? s_leader;
    private static Transform? m_tCamera;
    private static CameraParameters? cparams;
    private static CameraParameters? s_refusedParams;

    public float height;
    public float targetOffset;
    public float curOffset;
    public float offsetTime;
    public Vector3 rideOffset;
    public bool isCaptain;
    public float sizeSmallest = 0.4f;
    public float spacing = 2f;

    // A sorted list, walked by index: a sorted dictionary's walk makes a stack of its own, every layout of a moving view.
    private readonly SortedList<int, Component> components = [];
    private readonly Dictionary<int, RectTransform> moduleTrans = [];
    // Stacked pieces that had no height at the last layout (text not laid out yet): watched until they have one.
    private readonly List<RectTransform> m_Unsized = [];
    private bool isActive;
    private Vector3 m_posCameraLast;
    private Quaternion m_rotCameraLast = Quaternion.Identity;
    private Vector3 m_posLast;
    private bool m_Refresh;
    private Transform? m_Self;

    /// <summary>The registered leader mark; one gone with its scene counts as none.</summary>
    public static Component? leader => Engine.Object.IsAlive(s_leader) ? s_leader : null;

    public bool IsActive
    {
        get => isActive;
        set
        {
            if (isActive == value) return;
            isActive = value;
            if (!value)
            {
                var modules = components.Values;
                for (var i = 0; i < modules.Count; i++)
                {
                    if (Engine.Object.IsAlive(modules[i])) modules[i].Transform.LocalScale = Vector3.Zero;
                }
            }
            m_Refresh = true;
        }
    }

    public IReadOnlyDictionary<int, Component> Modules => components;

    public void AttachModule(int idx, Component comp)
    {
        if (!components.TryAdd(idx, comp)) return;
        m_Refresh = true;
    }

    public void DeattachModule(int idx)
    {
        if (!components.TryGetValue(idx, out var module)) return;
        components.RemoveAt(components.IndexOfKey(idx));
        moduleTrans.Remove(idx);
        if (Engine.Object.IsAlive(module)) module.Transform.LocalScale = Vector3.Zero;
        m_Refresh = true;
    }

    public void Reset()
    {
        components.Clear();
        m_Unsized.Clear();
        isCaptain = false;
        m_Refresh = true;
    }

    public void SetHeight(float height)
    {
        this.height = height;
        m_Refresh = true;
    }

    public void SetOffset(float targetOffset)
    {
        this.targetOffset = targetOffset;
        offsetTime = 0f;
        m_Refresh = true;
    }

    public void SetRideOffset(float x, float y, float z)
    {
        rideOffset = new Vector3(x, y, z);
        m_Refresh = true;
    }

    public void RegisteLeader(Component comp)
    {
        s_leader = comp;
        m_Refresh = true;
    }

    public bool RegistedLeader() => leader != null;

    public void SetCaptain(bool b)
    {
        isCaptain = b;
        m_Refresh = true;
    }

    public void SetDirty() => m_Refresh = true;

    protected override void Start() => spacing = 3f;

    protected override void LateUpdate() => Layout(Time.DeltaTime);

    /// <summary>One late-frame step: lays the pieces out when something moved or asked for it.</summary>
    public void Layout(float deltaTime)
    {
        if (components.Count == 0) return;
        if (MainCameraTransform() is not { } camera) return;
        var self = m_Self ??= Transform;
        var position = self.Position;
        var cameraPosition = camera.Position;
        var cameraRotation = camera.Rotation;
        if (!m_Refresh
            && Vector3.DistanceSquared(position, m_posLast) <= MoveTolerance * MoveTolerance
            && Vector3.DistanceSquared(cameraPosition, m_posCameraLast) <= MoveTolerance * MoveTolerance
            && cameraRotation == m_rotCameraLast
            && (m_Unsized.Count == 0 || !SizedSinceLastLayout())) return;

        var offsetDone = AdvanceOffset(deltaTime);
        var rotation = self.Rotation;
        var head = position + Vectors.Up * height + Vector3.Transform(Vectors.Forward, rotation) * curOffset + Vector3.Transform(rideOffset, rotation);
        var forward = Vector3.Transform(Vectors.Forward, cameraRotation);
        var depth = Vector3.Dot(head - cameraPosition, forward);
        m_Unsized.Clear();
        if (depth <= 0f)
        {
            if (IsActive) IsActive = false;
        }
        else
        {
            if (!IsActive) IsActive = true;
            var s = Scale(depth / forward.Length());
            var y = 0f;
            var keys = components.Keys;
            var modules = components.Values;
            for (var i = 0; i < keys.Count; i++)
            {
                var (key, module) = (keys[i], modules[i]);
                if (key > LastLaidOutKey) break;
                if (key < 0 || !Engine.Object.IsAlive(module)) continue;
                var t = module.Transform;
                t.Position = head;
                t.Rotation = cameraRotation;
                t.LocalScale = new Vector3(s, s, s);
                if (key < FirstStackedKey || t.ChildCount == 0 || t.GetChild(0).GameObject.GetComponent<RectTransform>() is not { } rect) continue;
                var h = rect.Rect.Height;
                if (h <= 0f)
                {
                    m_Unsized.Add(rect);
                    continue;
                }
                rect.AnchoredPosition = new Vector2(0f, y);
                y += h + spacing;
            }
        }
        m_posCameraLast = cameraPosition;
        m_rotCameraLast = cameraRotation;
        m_posLast = position;
        m_Refresh = !offsetDone;
    }

    private bool SizedSinceLastLayout()
    {
        foreach (var rect in m_Unsized)
        {
            if (!Engine.Object.IsAlive(rect) || rect.Rect.Height > 0f) return true;
        }
        return false;
    }

    private bool AdvanceOffset(float deltaTime)
    {
        if (offsetTime < OFFSETTIMEALL)
        {
            var t = MathF.Min(offsetTime + deltaTime, OFFSETTIMEALL);
            offsetTime = t;
            curOffset = ((OFFSETTIMEALL - t) * curOffset + t * targetOffset) / OFFSETTIMEALL;
            return false;
        }
        curOffset = targetOffset;
        return true;
    }

    private static float Scale(float distance)
    {
        var p = cparams;
        if (p == null) return 1f;
        if (!(p.standardDistance > 0f) || !float.IsFinite(p.standardDistance))
        {
            // A zero standard distance would scale every piece to infinity or nothing: keep the plain factor.
            if (s_refusedParams != p) Debug.LogError("[CharacterHeadInfo] standardDistance must be above 0, not " + p.standardDistance);
            s_refusedParams = p;
            return p.scaleParam;
        }
        return p.scaleParam * MathF.Pow(distance / p.standardDistance, 2f - p.squareParam);
    }

    // Shared by every character, looked up again once the camera it came from is gone.
    private static Transform? MainCameraTransform()
    {
        if (Engine.Object.IsAlive(m_tCamera) && (cparams is null || Engine.Object.IsAlive(cparams))) return m_tCamera;
        var camera = Client.Current?.MainCamera ?? Camera.Main;
        if (camera == null)
        {
            m_tCamera = null;
            return null;
        }
        m_tCamera = camera.Transform;
        cparams = camera.GameObject.GetComponent<CameraParameters>();
        return m_tCamera;
    }
}

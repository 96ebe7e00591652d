/*
 * Controls effect content below a widget in one of three modes: whole child objects, particle
 * systems or effect behaviours. Init runs once, on first need, and instantiates a nested prefab,
 * scales the children and fills the list for the chosen mode. Play, Stop and Pause all go through
 * Init first and then act on that list, so playMode must be set before the first of them. Update
 * times a play against maxPlayTime, and when it runs out stops the effect and raises the finish
 * notifications.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Events;
using Engine.EventSystems;
using Engine.Lua;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Plays, stops and pauses the effect objects below a widget, fits them to the widget's size, lifts a nested
/// effect's renderers above the canvas it sits in, and reports the end of a timed play.
/// </summary>
public class UIEffect : UIBehaviour
{
    public enum PlayModeType { GameObject = 0, ParticleSystem = 1, EffectBehaviour = 2 }

    public bool scaleParticle;
    public bool generateCanvasSortingOrder;
    public Vector2 designSize = new(100, 100);
    public bool stretchToParent;
    public PlayModeType playMode = PlayModeType.GameObject;
    public bool playOnStart = true;
    public bool autoGetDuration = true;
    public List<GameObject> gameObjects = [];
    public List<ParticleSystem> particleSystems = [];
    public List<GameCommon.Res.EffectBehaviour> effectBehaviours = [];
    public float maxPlayTime = -1f;
    public UIEvent onEffectPlay = new();
    public UIEvent finishEvent = new();
    private float m_ElapseTime;
    private bool m_IsEffectPlaying;
    private Action? m_OnPlayFinishedFunc;
    private Nestling? prefabInPrefab;
    private bool isInited;

    public RectTransform rectTransform => RectTransform;

    public bool IsEffectPlaying => m_IsEffectPlaying;

    public void Init()
    {
        if (isInited) return;
        // Set before the work, because Play below calls Init again and would otherwise recurse
        // without end.
        isInited = true;
        prefabInPrefab ??= GetComponent<Nestling>();
        // The prefab comes first, so that what it adds below the widget is there when the children
        // are scaled and the lists are filled.
        if (prefabInPrefab != null && prefabInPrefab.InstantiatePrefab() is { } instance)
        {
            instance.Transform.LocalPosition = Vector3.Zero;
            instance.Transform.LocalEulerAngles = Vector3.Zero;
            if (stretchToParent && instance.GetComponent<RectTransform>() is { } rect) rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
            if (generateCanvasSortingOrder) GenerateCanvasSortingOrder(instance);
        }
        ScaleParticles();
        RebuildDriven();
        if (playOnStart)
        {
            m_IsEffectPlaying = true;
            Play(true);
        }
    }

    public void Play(bool restart)
    {
        Init();
        // On an inactive widget the call ends after Init: nothing is started and onEffectPlay is
        // not raised.
        if (!GameObject.ActiveSelf || !GameObject.ActiveInHierarchy) return;
        m_IsEffectPlaying = true;
        m_ElapseTime = 0f;
        if (playMode == PlayModeType.GameObject)
        {
            foreach (var go in gameObjects)
            {
                if (!Engine.Object.IsAlive(go)) continue;
                // Switching off now and on again in the next frame makes the object go through a
                // full disable and enable, which is what restarts it.
                if (restart) go.SetActive(false);
                // The lambda reads m_IsEffectPlaying when it runs, not now, so a Stop or Pause
                // during the waited frame leaves the object off.
                StartCoroutine(NextFrame(() => ActivateTree(go, m_IsEffectPlaying)));
            }
        }
        else if (playMode == PlayModeType.ParticleSystem)
        {
            foreach (var system in particleSystems)
            {
                if (!Engine.Object.IsAlive(system)) continue;
                if (restart) system.Stop();
                system.Play();
            }
        }
        else
        {
            foreach (var effect in effectBehaviours)
            {
                if (!Engine.Object.IsAlive(effect)) continue;
                if (restart) effect.Stop();
                effect.Play(true);
            }
        }
        onEffectPlay.Invoke();
    }

    public void Stop()
    {
        Init();
        m_IsEffectPlaying = false;
        m_ElapseTime = 0f;
        Halt(pause: false);
    }

    public void Pause()
    {
        Init();
        m_IsEffectPlaying = false;
        Halt(pause: true);
    }

    /// <summary>
    /// Replaces the earlier script function; null removes it. It is called after finishEvent, and
    /// only when a timed play runs out.
    /// </summary>
    public void SetPlayFinishedFunc(ScriptFunction? function) => m_OnPlayFinishedFunc = function == null ? null : () => function.Call();

    /// <summary>Lifts every renderer below <paramref name="target"/> just above its nearest parent canvas, keeping their order.</summary>
    public static void GenerateCanvasSortingOrder(GameObject target)
    {
        // The search starts at the parent, so a canvas on the target itself does not count as the
        // one to rise above.
        var canvas = target.Transform.Parent?.GameObject.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var renderers = target.GetComponentsInChildren<Renderer>(true);
        if (renderers.Length == 0) return;
        // One shift for all brings the lowest renderer to the canvas order plus one. With a canvas
        // at 10 and renderers at -1, 0 and 2, the shift is 12 and they become 11, 12 and 14.
        var shift = canvas.SortingOrder + 1 - renderers.Min(r => r.SortingOrder);
        foreach (var renderer in renderers) renderer.SortingOrder += shift;
    }

    protected override void Awake()
    {
        base.Awake();
        prefabInPrefab = GetComponent<Nestling>();
    }

    protected override void Start()
    {
        if (prefabInPrefab != null) Init();
    }

    protected override void OnEnable()
    {
        if (prefabInPrefab != null) Init();
        // With playOnStart off, Stop keeps the content halted on each enable until Play is called.
        if (playOnStart) Play(true);
        else Stop();
    }

    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        // A maxPlayTime of zero or less, as by default, means no time limit: the effect plays
        // until stopped and the finish notifications are not raised.
        if (!m_IsEffectPlaying || maxPlayTime <= 0f) return;
        m_ElapseTime += Time.DeltaTime;
        if (m_ElapseTime <= maxPlayTime) return;
        // Stop comes before the notifications: it clears the playing flag, so each play reports
        // its end once, and a listener may call Play again without having it undone.
        Stop();
        finishEvent.Invoke();
        m_OnPlayFinishedFunc?.Invoke();
    }

    private void ScaleParticles()
    {
        if (!scaleParticle) return;
        var size = RectTransform.Rect.Size;
        // The children's scale is replaced, not multiplied: a 200 by 50 widget with a design size
        // of 100 by 100 gives (2, 0.5, 1). Both parts of designSize must be non-zero. This runs
        // only within Init, so later size changes are not followed.
        var scale = new Vector3(size.X / designSize.X, size.Y / designSize.Y, 1f);
        foreach (var child in Transform.Children) child.LocalScale = scale;
    }

    private void RebuildDriven()
    {
        if (playMode == PlayModeType.GameObject)
        {
            // Entries already in the list are dropped in favour of what is found below the widget;
            // in this mode only direct children are listed, each standing for its whole subtree.
            gameObjects.Clear();
            foreach (var child in Transform.Children)
            {
                child.GameObject.SetActive(playOnStart);
                SetLayer(child, GameObject.Layer);
                gameObjects.Add(child.GameObject);
            }
        }
        else if (playMode == PlayModeType.ParticleSystem)
        {
            particleSystems.Clear();
            particleSystems.AddRange(GameObject.GetComponentsInChildren<ParticleSystem>());
        }
        else
        {
            effectBehaviours.Clear();
            effectBehaviours.AddRange(GameObject.GetComponentsInChildren<GameCommon.Res.EffectBehaviour>());
        }
    }

    private void Halt(bool pause)
    {
        if (playMode == PlayModeType.GameObject)
        {
            // Plain objects cannot be held midway, so pausing switches them off just as stopping
            // does.
            foreach (var go in gameObjects)
                if (Engine.Object.IsAlive(go)) go.SetActive(false);
            return;
        }
        if (playMode == PlayModeType.EffectBehaviour)
        {
            // an effect has no paused state of its own: pausing stops it
            foreach (var effect in effectBehaviours)
                if (Engine.Object.IsAlive(effect)) effect.Stop();
            return;
        }
        foreach (var system in particleSystems)
        {
            if (!Engine.Object.IsAlive(system)) continue;
            if (pause) system.Pause();
            else system.Stop();
        }
    }

    private static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }

    /// <summary>Children first, then the object, so the effect's parts are all live when its root wakes.</summary>
    private static void ActivateTree(GameObject go, bool active)
    {
        // The object may have been destroyed during the frame that Play waited.
        if (!Engine.Object.IsAlive(go)) return;
        if (!active)
        {
            go.SetActive(false);
            return;
        }
        // The search includes inactive objects and the root's own transform, which is left out
        // here so that it can be switched on last. Every descendant is turned on, even one that
        // was saved inactive.
        foreach (var child in go.GetComponentsInChildren<Transform>(true))
            if (child.GameObject != go) child.GameObject.SetActive(true);
        go.SetActive(true);
    }

    private static void SetLayer(Transform root, int layer)
    {
        root.GameObject.Layer = layer;
        foreach (var child in root.Children) SetLayer(child, layer);
    }
}

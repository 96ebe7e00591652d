using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;

namespace Player;

/// <summary>
/// The program's debug panel, opened and closed with <see cref="ToggleKey"/>: the frame's time and rate, what the main
/// thread allocated in it and the collections so far, the memory ledger's total and largest holders, the draws of the
/// last frame, and the loaded scenes.
/// </summary>
internal sealed class DebugPanel : GUIBehaviour
{
    public const KeyCode ToggleKey = KeyCode.F3;

    // the averages follow about the last half second at 60 frames a second
    private const float Smoothing = 1f / 30f;

    private long _allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    private float _frameSeconds;
    private float _averageSeconds;
    private long _allocatedInFrame;
    private double _averageAllocated;
    private Vector2 _scroll;
    private GUIStyle? _wrapped;
    // the ledger's largest holders are read into this each frame the panel draws
    private readonly (string Holder, long Bytes)[] _largest = new (string Holder, long Bytes)[LedgerFigures.Holders];

    public bool Open { get; set; }

    public static DebugPanel Create()
    {
        var go = new GameObject("Debug panel");
        DontDestroyOnLoad(go);
        return go.AddComponent<DebugPanel>();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey)) Open = !Open;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        _allocatedInFrame = allocated - _allocatedBefore;
        _allocatedBefore = allocated;
        _frameSeconds = Time.UnscaledDeltaTime;
        _averageSeconds = _averageSeconds == 0f ? _frameSeconds : _averageSeconds + (_frameSeconds - _averageSeconds) * Smoothing;
        _averageAllocated += (_allocatedInFrame - _averageAllocated) * Smoothing;
    }

    protected override void OnGUI()
    {
        if (!Open) return;
        GUILayout.BeginArea(new Rect(12, 12, 340, 420), GUI.Skin.Box);
        GUILayout.Label($"Debug  ({ToggleKey} closes)", AllGUIStyles.Yellow);
        GUILayout.Label($"Frame: {_frameSeconds * 1000f:0.0} ms, average {_averageSeconds * 1000f:0.0} ms ({Rate(_averageSeconds)} fps)");
        GUILayout.Label($"Allocated: {Kilobytes(_allocatedInFrame)} this frame, {Kilobytes((long)_averageAllocated)} on average");
        GUILayout.Label($"Managed heap: {ManagedHeap.Bytes() / (1024.0 * 1024.0):0.0} MB; collections {GC.CollectionCount(0)} / {GC.CollectionCount(1)} / {GC.CollectionCount(2)}");
        // the holders' names are addresses and files: the line goes on below rather than past the panel's edge
        _wrapped ??= new GUIStyle(GUI.Skin.Label) { WordWrap = true };
        GUILayout.Label($"Memory ledger: {LedgerFigures.Line(MemoryLedger.Shared, _largest)}", _wrapped);
        var draws = Graphics.Backend.DrawCalls;
        GUILayout.Label(draws >= 0 ? $"Draws: {draws} last frame ({Graphics.Backend.Name})" : $"Draws: not counted by the {Graphics.Backend.Name} backend");
        GUILayout.Space(6);
        GUILayout.Label($"Loaded scenes ({SceneManager.SceneCount})", AllGUIStyles.Cyan);
        _scroll = GUILayout.BeginScrollView(_scroll);
        var active = SceneManager.ActiveScene;
        for (var i = 0; i < SceneManager.SceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            GUILayout.Label($"{(scene == active ? "> " : "  ")}{scene.Name}: {scene.RootCount} root objects", scene == active ? AllGUIStyles.Green : null);
        }
        GUILayout.EndScrollView();
        GUILayout.EndArea();
    }

    private static string Rate(float seconds) => seconds > 0f ? (1f / seconds).ToString("0") : "-";

    private static string Kilobytes(long bytes) => $"{bytes / 1024.0:0.0} KB";
}

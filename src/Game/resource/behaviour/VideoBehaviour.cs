/*
 * Bridges an engine video player to script callbacks held in a fixed array of slots, one per
 * event. OnCreate finds the player and subscribes to its events once; each event then looks up its
 * slot when it fires, so scripts may set or replace callbacks at any time. Every slot write goes
 * through Keep, which disposes the handle it displaces, and destruction empties the slots the same
 * way.
 */
using Engine;
using Engine.Lua;
using Engine.Video;

namespace GameCommon.Res;

/// <summary>A loaded dialog object: released and referenced like every loaded object, told apart by its type.</summary>
public class UIDialogBehaviour : ResourceBehaviour;

/// <summary>
/// A loaded video object: forwards its video player's events to script functions, and starts and stops the
/// playback together with the player's audio output. A replaced or destroyed function handle is released.
/// </summary>
public class VideoBehaviour : ResourceBehaviour
{
    private readonly ScriptFunction?[] m_Handles = new ScriptFunction?[7];
    private bool isCreated;
    /// <summary>
    /// True once a frame has arrived since the last PlayVideo or enable; StopVideo leaves it
    /// unchanged.
    /// </summary>
    private bool frameReady;

    public VideoPlayer? videoPlayer { get; private set; }

    public ScriptFunction? onStart { get => m_Handles[0]; set => Keep(0, value); }
    public ScriptFunction? onLoop { get => m_Handles[1]; set => Keep(1, value); }
    public ScriptFunction? onPrepareCompleted { get => m_Handles[2]; set => Keep(2, value); }
    public ScriptFunction? onSeekCompleted { get => m_Handles[3]; set => Keep(3, value); }
    public ScriptFunction? onErrorReceived { get => m_Handles[4]; set => Keep(4, value); }
    public ScriptFunction? onFrameReady { get => m_Handles[5]; set => Keep(5, value); }
    public ScriptFunction? onFirstFrameReady { get => m_Handles[6]; set => Keep(6, value); }

    public void PlayVideo()
    {
        if (videoPlayer == null) return;
        // Cleared before Play, so a frame raised during that call still counts as the first.
        frameReady = false;
        videoPlayer.Play();
        if (videoPlayer.GetTargetAudioSource(0) is { } source) source.Enabled = true;
    }

    public void StopVideo()
    {
        if (videoPlayer == null) return;
        videoPlayer.Stop();
        if (videoPlayer.GetTargetAudioSource(0) is { } source) source.Enabled = false;
    }

    public override void OnCreate()
    {
        base.OnCreate();
        // Awake and the base class's creation paths can both get here; a second pass would
        // subscribe again and call each script function twice per event.
        if (isCreated) return;
        isCreated = true;
        videoPlayer = GameObject.GetComponent<VideoPlayer>();
        if (videoPlayer == null) return;
        videoPlayer.PlaybackStarted += p => onStart?.Call(p);
        videoPlayer.LoopPointReached += p => onLoop?.Call(p);
        videoPlayer.PrepareCompleted += _ => onPrepareCompleted?.Call();
        videoPlayer.SeekCompleted += _ => onSeekCompleted?.Call();
        videoPlayer.ErrorReceived += (_, message) => onErrorReceived?.Call(message);
        videoPlayer.FrameReady += (_, frame) =>
        {
            if (!frameReady)
            {
                // Set before the call, so a PlayVideo made inside the callback can clear it again.
                // Three frames after a play give one onFirstFrameReady, then three onFrameReady
                // calls.
                frameReady = true;
                onFirstFrameReady?.Call();
            }
            onFrameReady?.Call(frame);
        };
    }

    protected override void Awake()
    {
        base.Awake();
        OnCreate();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        frameReady = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        for (var i = 0; i < m_Handles.Length; i++) Keep(i, null);
    }

    private void Keep(int slot, ScriptFunction? handle)
    {
        var old = m_Handles[slot];
        m_Handles[slot] = handle;
        // Assigning the handle already in the slot must not dispose it, as it stays in use.
        if (old != null && !ReferenceEquals(old, handle)) old.Dispose();
    }
}

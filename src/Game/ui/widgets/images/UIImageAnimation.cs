/*
 * Advances the inherited sprite list on two clocks: the time since the last switch decides when to
 * change the frame, and the total time decides which frame to show. Update does nothing while
 * stopped or while the list is empty, as it is before an atlas arrives.
 */
using Engine;

/// <summary>Plays a sprite sequence as a frame animation.</summary>
public class UIImageAnimation : UIImageSequence
{
    public enum AnimType { Forward = 0, Reverse = 1, Loop = 2, Pingpang = 3 }

    private bool m_IsScaled;
    private float m_TimeInterval = 0.1f;
    private AnimType m_AnimType;
    private bool m_PlayOnStart = true;
    private float m_Duration;
    private float m_ElapseTimeTotal;
    private float m_ElapseTimeDelta;
    private bool m_IsPlaying;

    public bool isScaled { get => m_IsScaled; set => m_IsScaled = value; }
    public float timeInterval { get => m_TimeInterval; set => m_TimeInterval = value; }
    public AnimType animType { get => m_AnimType; set => m_AnimType = value; }
    public bool playOnStart { get => m_PlayOnStart; set => m_PlayOnStart = value; }
    public float duration { get => m_Duration; set => m_Duration = value; }
    public bool isPlaying => m_IsPlaying;

    protected override void Start()
    {
        base.Start();
        m_IsPlaying = m_PlayOnStart;
    }

    /// <summary>
    /// Enabling again resumes from the kept clocks; only Rewind or a Forward wrap resets them.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        m_IsPlaying = m_PlayOnStart;
    }

    /// <summary>
    /// Leaves the playing state alone. On an inactive widget the clocks are reset but the picture
    /// stays, because SetImage ignores the call.
    /// </summary>
    public void Rewind()
    {
        SetImage(0);
        m_ElapseTimeTotal = 0f;
        m_ElapseTimeDelta = 0f;
    }

    // Forward starts over after its last frame; the other kinds hold the last frame.
    protected override void Update()
    {
        base.Update();
        if (!m_IsPlaying || spriteList.Count == 0) return;
        var dt = m_IsScaled ? Time.DeltaTime : Time.UnscaledDeltaTime;
        m_ElapseTimeTotal += dt;
        m_ElapseTimeDelta += dt;
        if (m_ElapseTimeTotal > m_TimeInterval * spriteList.Count)
        {
            if (m_AnimType == AnimType.Forward)
            {
                m_ElapseTimeTotal = m_ElapseTimeDelta = 0f;
                SetImage(0);
            }
        }
        else if (m_ElapseTimeDelta > m_TimeInterval)
        {
            m_ElapseTimeDelta = 0f;
            // Taken from the total, so a slow frame skips sprites instead of lagging: 0.25 s at
            // 0.1 s each shows index 2. An index equal to the count is ignored by SetImage.
            SetImage((int)MathF.Floor(m_ElapseTimeTotal / m_TimeInterval));
        }
        if (m_Duration > 0f) m_Duration -= 1f;
    }
}

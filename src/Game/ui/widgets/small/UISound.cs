/*
 * Every route to a sound ends in Play: Start and OnEnable call it by the flags in condition,
 * listeners on a sibling Toggle or UIEffect call it while the widget is enabled, and the pointer
 * handlers call it by trigger. Play stops what this widget started before, then plays soundName
 * once or hands it to the Repeat coroutine. The id of the last sound is kept in m_CurrentId, so
 * one widget controls one sound at a time.
 */
using System.Collections;
using Engine;
using Engine.Audio;
using Engine.EventSystems;
using Engine.UI;
using Trigger = UIPlayTweens.Trigger;

/// <summary>Plays a UI sound on a pointer event, at start, when enabled, or when a toggle or effect beside it fires.</summary>
public class UISound : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    [Flags]
    public enum ESoundCondition { OnTrigger = 1, OnStart = 2, OnEffect = 4, OnToggle = 8, OnEnable = 16 }

    public ESoundCondition condition = ESoundCondition.OnTrigger;
    public Trigger trigger = Trigger.OnClick;
    private AudioClip? m_Clip;
    public string soundName = "";
    public float volume = 1f;
    public bool repeat;
    public float repeatTime = 1f;
    /// <summary>
    /// Total number of plays when repeat is set, the first included.
    /// </summary>
    public int repeatCount = 2;
    public bool stopOnDisable;
    private bool m_IsActived;
    private bool m_IsHover;
    private int m_CurrentId;
    private Toggle? m_Toggle;
    private UIEffect? m_Effect;

    public AudioClip? clip { get => m_Clip; set => m_Clip = value; }

    public bool isHover => m_IsHover;

    protected override void Start()
    {
        base.Start();
        if (condition.HasFlag(ESoundCondition.OnStart)) Play();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The flags are read here only, so a condition changed while enabled adds or drops no
        // listener until the next enabling.
        if (condition.HasFlag(ESoundCondition.OnToggle) && (m_Toggle = GetComponent<Toggle>()) != null) m_Toggle.OnValueChanged.AddListener(OnToggle);
        if (condition.HasFlag(ESoundCondition.OnEffect) && (m_Effect = GetComponent<UIEffect>()) != null) m_Effect.onEffectPlay.AddListener(Play);
        if (condition.HasFlag(ESoundCondition.OnEnable)) Play();
    }

    protected override void OnDisable()
    {
        // Removal goes by the components stored at enabling, not by condition, so a changed flag
        // leaves no listener behind and the next enabling does not add a second one.
        m_Toggle?.OnValueChanged.RemoveListener(OnToggle);
        m_Effect?.onEffectPlay.RemoveListener(Play);
        (m_Toggle, m_Effect) = (null, null);
        // Repetitions still due are dropped here even without stopOnDisable; that flag only
        // decides whether the sound already playing is cut.
        StopAllCoroutines();
        if (stopOnDisable) StopCurrent();
        base.OnDisable();
    }

    private void OnToggle(bool _) => Play();

    public void Play()
    {
        // Runs before the name check, so Play with an empty soundName still silences the current
        // sound.
        Stop();
        if (string.IsNullOrEmpty(soundName)) return;
        if (!repeat)
        {
            PlayOnce();
            return;
        }
        StartCoroutine(Repeat());
    }

    public void Stop()
    {
        StopAllCoroutines();
        StopCurrent();
    }

    private IEnumerator Repeat()
    {
        // With repeatCount 2 and repeatTime 1 it plays at once and again after a second; a count
        // of zero or less plays nothing.
        for (var left = repeatCount; left > 0; left--)
        {
            PlayOnce();
            yield return new WaitForSeconds(repeatTime);
        }
    }

    private void PlayOnce()
    {
        // Matters between repetitions: a sound longer than repeatTime is cut when the next one
        // starts.
        if (m_CurrentId >= 1) UIResource.StopSound(m_CurrentId);
        // Read at each play, so a repetition picks up a changed setting; without a manager the
        // factor is 1.
        var soundVolume = UIBaseManager.Existing?.soundVolume ?? 1f;
        m_CurrentId = UIResource.PlaySound(soundName, volume * soundVolume);
    }

    private void StopCurrent()
    {
        if (m_CurrentId <= 0) return;
        UIResource.StopSound(m_CurrentId);
        m_CurrentId = 0;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Enabled && trigger == Trigger.OnClick) Play();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!(Enabled && trigger == Trigger.OnPress || trigger == Trigger.OnPressTrue)) return;
        m_IsActived = true;
        Play();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!(Enabled && trigger == Trigger.OnPress || trigger == Trigger.OnPressFalse)) return;
        m_IsActived = false;
        Play();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (!(Enabled && trigger == Trigger.OnHover || trigger == Trigger.OnHoverTrue)) return;
        m_IsHover = true;
        Play();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (!(Enabled && m_IsActived && trigger == Trigger.OnHover || trigger == Trigger.OnHoverFalse)) return;
        m_IsActived = false;
        m_IsHover = false;
        Play();
    }
}

using Engine;

/// <summary>Deactivates its object once it has been enabled for longer than <see cref="autoDisableTime"/>.</summary>
public sealed class AutoDisableByTime : Behaviour
{
    /// <summary>Seconds after each enabling; 0 or less means never.</summary>
    public float autoDisableTime = -1f;

    private float m_ElapseTime;

    protected override void OnEnable() => m_ElapseTime = 0f;

    protected override void Update()
    {
        if (autoDisableTime <= 0f) return;
        m_ElapseTime += Time.DeltaTime;
        if (m_ElapseTime > autoDisableTime) GameObject.SetActive(false);
    }
}

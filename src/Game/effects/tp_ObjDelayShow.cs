using Engine;

/// <summary>One object waiting to be shown at a game time.</summary>
public sealed class DelayObject
{
    public Transform? Transform;
    public float ShowTime;
    public bool HasShow;

    public DelayObject() => ShowTime = Time.TimeSinceStart;

    public DelayObject(Transform? transform, float showTime)
    {
        Transform = transform;
        ShowTime = showTime;
    }

    public void Show(bool show)
    {
        if (Transform && Transform!.GameObject.ActiveSelf != show) Transform.GameObject.SetActive(show);
    }

    public bool IsShow() => Transform && Transform!.GameObject.ActiveSelf;

    // an object hidden again by something else after its showing stays hidden
    public void Update()
    {
        if (IsShow() || HasShow || Time.TimeSinceStart < ShowTime) return;
        Show(true);
        HasShow = true;
    }
}

/// <summary>Hides the listed objects at each enable and shows each after its own delay in milliseconds.</summary>
public class tp_ObjDelayShow : Behaviour
{
    public Transform[] DelayTransforms = [];
    public float[] m_DelayTimes = [];
    public DelayObject[] m_DelayObjects = [];

    protected override void OnEnable()
    {
        base.OnEnable();
        var now = Time.TimeSinceStart;
        m_DelayObjects = new DelayObject[DelayTransforms.Length];
        for (var i = 0; i < DelayTransforms.Length; i++)
        {
            var record = new DelayObject(DelayTransforms[i], now);
            record.Show(false);
            if (i < m_DelayTimes.Length) record.ShowTime = now + m_DelayTimes[i] * 0.001f;
            m_DelayObjects[i] = record;
        }
    }

    protected override void Update()
    {
        base.Update();
        foreach (var record in m_DelayObjects) record.Update();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        foreach (var record in m_DelayObjects) record.Show(false);
    }
}

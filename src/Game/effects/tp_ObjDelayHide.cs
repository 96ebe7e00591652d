using Engine;

/// <summary>Hides its own object once the given seconds have passed since it was enabled.</summary>
public class tp_ObjDelayHide : Behaviour
{
    public float HideTime;
    public float _hidetime;

    protected override void OnEnable()
    {
        base.OnEnable();
        _hidetime = HideTime;
    }

    protected override void Update()
    {
        base.Update();
        if (_hidetime > 0f)
        {
            _hidetime -= Time.DeltaTime;
            if (_hidetime > 0f) return;
        }
        GameObject.SetActive(false);
    }
}

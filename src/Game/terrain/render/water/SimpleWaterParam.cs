using Engine;

/// <summary>Pushes the disturbance and alpha values of the simple water shader onto its renderer's own materials.</summary>
public class SimpleWaterParam : Behaviour
{
    public float Disturb1Power;
    public float Disturb2Power;
    public float DisturbUSpeed;
    public float DisturbVSpeed;
    public float AlphaMPower;
    public float AlphaPower;
    public float DiffuseUVClamp;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (GameObject.GetComponent<Renderer>() is not { } renderer) return;
        foreach (var material in renderer.Materials)
        {
            if (material == null) continue;
            material.SetFloat("_Disturb1Power", Disturb1Power);
            material.SetFloat("_Disturb2Power", Disturb2Power);
            material.SetFloat("_DisturbUSpeed", DisturbUSpeed);
            material.SetFloat("_DisturbVSpeed", DisturbVSpeed);
            material.SetFloat("_AlphaMPower", AlphaMPower);
            material.SetFloat("_AlphaPower", AlphaPower);
            material.SetFloat("_DiffuseUVClamp", DiffuseUVClamp);
        }
    }
}

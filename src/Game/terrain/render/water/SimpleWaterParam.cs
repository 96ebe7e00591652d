/*
 * Writes its public fields to the renderer's materials each time it is enabled, so a value changed
 * afterwards reaches the shader only at the next enable.
 */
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
        (string Name, float Value)[] values =
        [
            ("_Disturb1Power", Disturb1Power), ("_Disturb2Power", Disturb2Power), ("_DisturbUSpeed", DisturbUSpeed),
            ("_DisturbVSpeed", DisturbVSpeed), ("_AlphaMPower", AlphaMPower), ("_AlphaPower", AlphaPower), ("_DiffuseUVClamp", DiffuseUVClamp),
        ];
        foreach (var material in renderer.Materials)
        {
            // A renderer may have empty material slots; these are passed over so the remaining
            // ones still get their values.
            if (material == null) continue;
            foreach (var (name, value) in values) material.SetFloat(name, value);
        }
    }
}

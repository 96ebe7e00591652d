using Engine;

/// <summary>Replays an effect placed in a screen each time the control bound to <see cref="OnClick"/> is used.</summary>
public class UIPlayParticle : Behaviour
{
    private const int EffectLayer = 20;

    public GameObject? particleprefab;
    private GameObject? m_go;

    public GameObject? Current => m_go;

    public void OnClick()
    {
        if (m_go != null) Engine.Object.DestroyImmediate(m_go);
        m_go = null;
        if (!Engine.Object.IsAlive(particleprefab)) return;
        var template = particleprefab!.Transform;
        m_go = Engine.Object.Instantiate(particleprefab, template.Position, template.Rotation);
        m_go.Transform.SetParent(template.Parent, true);
        m_go.Transform.LocalScale = template.LocalScale;
        m_go.SetLayerRecursively(EffectLayer);
        m_go.SetActive(true);
    }
}

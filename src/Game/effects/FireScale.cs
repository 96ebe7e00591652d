using System.Numerics;
using Engine;
using Game.Tools;

/// <summary>
/// Tells the flame shaders of the meshes below it how its object is scaled ("_Scale" = local x, local y, 1, 1),
/// through each renderer's property override so the shared materials stay as they are.
/// </summary>
public class FireScale : Behaviour
{
    private const string ScaleProperty = "_Scale";

    public MeshRenderer[] m_MeshRenderList = [];

    protected override void Awake()
    {
        base.Awake();
        m_MeshRenderList = GameObject.GetComponentsInChildren<MeshRenderer>(true);
    }

    protected override void Start()
    {
        base.Start();
        var scale = Transform.LocalScale;
        foreach (var renderer in m_MeshRenderList) EngineUtil.ChangeMaterialVector4(renderer, ScaleProperty, new Vector4(scale.X, scale.Y, 1f, 1f));
    }
}

using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>Snaps its object to a grid of <see cref="quantizeValue"/> under the point <see cref="forwards"/> ahead of each drawing camera.</summary>
public class MainCameraAlign : Behaviour
{
    public float quantizeValue = 6.25f;
    public float forwards = 10f;
    public float yOffset = -0.25f;

    protected override void OnEnable()
    {
        base.OnEnable();
        RenderPipelineManager.BeginCameraRendering += Align;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        RenderPipelineManager.BeginCameraRendering -= Align;
    }

    private void Align(Camera camera)
    {
        var p = camera.Transform.Position + camera.Transform.Forward * forwards;
        Transform.Position = new Vector3(quantizeValue * (int)(p.X / quantizeValue), yOffset, quantizeValue * (int)(p.Z / quantizeValue));
    }
}

using Engine;

namespace DynamicShadows;

/// <summary>A shadow hook the scripts may still call; shadows are handled by the renderer, so it does nothing.</summary>
public class ShadowCGBehavior : Behaviour
{
    public void SetCGLayerMask()
    {
    }
}

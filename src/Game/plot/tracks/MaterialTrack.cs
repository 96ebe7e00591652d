using System.Numerics;
using Engine;
using Engine.Timeline;

namespace Game.Plot.Model;

/// <summary>
/// Swaps the main texture and its offset on the bound renderer's shared material while its clips play; every
/// renderer sharing the material shows the swap until the track puts the material back.
/// </summary>
public sealed class MaterialTrack : PlotBoundTrack<Renderer, MaterialMixerBehaviour>;

public sealed class MaterialClip : TimelineClipBase<MaterialBehaviour>;

[Serializable]
public sealed class MaterialBehaviour : TimelineBehaviourBase
{
    public Texture? texture;
    public Vector2 offset;
    [NonSerialized] public bool isChanged;

    public override void OnBehaviourPlay(Playable playable, FrameData info) => isChanged = false;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (isChanged || playerData is not Renderer renderer || renderer.SharedMaterial is not { } material) return;
        isChanged = true;
        material.MainTexture = texture;
        material.MainTextureOffset = offset;
    }
}

/// <summary>
/// Remembers the material as it was on the track's first frame and restores it on the first frame no clip
/// weighs, and again when the graph ends. An empty texture is remembered and restored like any other.
/// </summary>
public sealed class MaterialMixerBehaviour : PlayableBehaviour
{
    public Renderer? renderer;
    public Texture? previousTexture;
    public Vector2 previousOffset;
    public bool isChanged;
    private Material? m_Material;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (m_Material == null)
        {
            renderer = playerData as Renderer;
            if (renderer == null || renderer.SharedMaterial is not { } material) return;
            m_Material = material;
            previousTexture = material.MainTexture;
            previousOffset = material.MainTextureOffset;
        }
        for (int i = 0; i < playable.InputCount; i++)
        {
            if (playable.GetInputWeight(i) <= 0f) continue;
            isChanged = true;
            return;
        }
        if (isChanged) Restore();
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        if (m_Material != null) Restore();
        m_Material = null;
    }

    private void Restore()
    {
        m_Material!.MainTexture = previousTexture;
        m_Material.MainTextureOffset = previousOffset;
        isChanged = false;
    }
}

using System.Numerics;
using Engine.Rendering;

namespace Engine;

public enum ParticleSystemRenderMode
{
    /// <summary>Quads facing the camera.</summary>
    Billboard,

    /// <summary>Quads along the particle's velocity, turned to the camera about that axis.</summary>
    Stretch,

    /// <summary>Quads lying flat, facing up.</summary>
    HorizontalBillboard,

    /// <summary>Upright quads facing the camera.</summary>
    VerticalBillboard,

    /// <summary>A copy of <see cref="ParticleSystemRenderer.Mesh"/> per particle.</summary>
    Mesh,
}

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on the same object with its material. The mesh is
/// rebuilt in place each time the frame is drawn, facing the camera that sees the object's layer.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private readonly DynamicMeshBuffer _buffer = new("Particles");
    private Matrix4x4 _drawMatrix = Matrix4x4.Identity;

    public ParticleSystemRenderMode RenderMode { get; set; } = ParticleSystemRenderMode.Billboard;

    /// <summary>Stretched quads: length as a multiple of the particle's size.</summary>
    public float LengthScale { get; set; } = 2f;

    /// <summary>Stretched quads: length added per unit of speed.</summary>
    public float VelocityScale { get; set; }

    /// <summary>The mesh each particle draws in mesh mode.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Moves the system's place among other transparent things: larger draws it as if it were further away.</summary>
    public float SortingFudge { get; set; }

    /// <summary>Smallest on-screen size of a particle, as a fraction of the view's height.</summary>
    public float MinParticleSize { get; set; }

    /// <summary>Largest on-screen size of a particle, as a fraction of the view's height.</summary>
    public float MaxParticleSize { get; set; } = 0.5f;

    public override Bounds Bounds => _buffer.Mesh.Bounds.Transformed(_drawMatrix);

    internal Mesh ParticleMesh => _buffer.Mesh;

    protected internal override void CollectDrawItems(List<DrawItem> items)
    {
        if (SharedMaterial is not { } material || !material) return;
        if (!Rebuild(EffectView.For(GameObject.Layer))) return;
        items.Add(new DrawItem(_buffer.Mesh, 0, material, PropertyBlock, _drawMatrix, GameObject.Layer, this, SortingOrder, SortingFudge));
    }

    /// <summary>Meshes the live particles for <paramref name="view"/>; false when there is nothing to draw.</summary>
    internal bool Rebuild(in EffectView view)
    {
        var system = GetComponent<ParticleSystem>();
        if (system == null || system.ParticleCount == 0) return false;
        var world = system.Main.SimulationSpace == ParticleSystemSimulationSpace.World;
        _drawMatrix = world ? Matrix4x4.Identity : LocalDrawMatrix(system.Main.ScalingMode);
        ParticleMesher.Build(_buffer, system, this, view, _drawMatrix, world);
        return _buffer.VertexCount > 0;
    }

    // Room for the most particles the system can show, made as the object becomes active (a pooled effect does
    // while its map loads), its device copy and its material's program included: the frame it first plays meshes
    // into buffers it has and draws with a program made.
    internal override void HostActivated()
    {
        base.HostActivated();
        if (GetComponent<ParticleSystem>() is not { } system) return;
        if (SharedMaterial is { } material && material) Graphics.Backend.WarmUp(material.Shader.VariantFor(material));
        var most = system.MostAlive();
        var (vertices, indices) = RenderMode == ParticleSystemRenderMode.Mesh && Mesh is { } mesh && mesh && mesh.VertexCount > 0
            ? (mesh.VertexCount, mesh.SubMeshSpan(0).Length)
            : (4, 6);
        if (!_buffer.EnsureRoom(most * vertices, most * indices)) return;
        _buffer.Begin();
        _buffer.Commit();
        Graphics.Backend.Prepare(_buffer.Mesh);
    }

    private Matrix4x4 LocalDrawMatrix(ParticleSystemScalingMode mode)
    {
        var t = Transform;
        return mode switch
        {
            ParticleSystemScalingMode.Hierarchy => t.LocalToWorldMatrix,
            ParticleSystemScalingMode.Local => Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position),
            _ => Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position),
        };
    }

    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        base.CopyStateFrom(source, map);
        var other = (ParticleSystemRenderer)source;
        RenderMode = other.RenderMode;
        LengthScale = other.LengthScale;
        VelocityScale = other.VelocityScale;
        Mesh = other.Mesh;
        SortingFudge = other.SortingFudge;
        MinParticleSize = other.MinParticleSize;
        MaxParticleSize = other.MaxParticleSize;
    }
}

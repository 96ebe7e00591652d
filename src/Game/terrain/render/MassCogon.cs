using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Draws the grass field of a <see cref="MassCogonAsset"/> around every camera that sees its layer: each block
/// as one instanced draw of four copies a quarter turn apart, following the camera in whole grid steps.
/// </summary>
public class MassCogon : Behaviour
{
    public const string PassKeyword = "_URP_MASSCOGON_PASS";
    public const string LowDetailKeyword = "LOW_DETAIL";
    public const string NoInstancingError = "当前地图草地材质没有打开Enable GPU Instancing，无法显示草地";

    public Material? mtlMassCogon;
    public MassCogonAsset? asset;

    private readonly Matrix4x4[] m_Matrices = new Matrix4x4[4];
    private readonly Action<Camera> m_OnBeginCamera;

    public MassCogon() => m_OnBeginCamera = OnBeginCamera;

    private bool IsValid => asset != null && mtlMassCogon != null && mtlMassCogon.EnableInstancing;

    protected override void OnEnable()
    {
        if (mtlMassCogon != null && !mtlMassCogon.EnableInstancing) Debug.LogError(NoInstancingError);
        if (IsValid)
        {
            // Quarter turns about the vertical axis: (x, y, z) to (x, y, z), (z, y, -x), (-x, y, -z), (-z, y, x).
            m_Matrices[0] = Matrix4x4.Identity;
            m_Matrices[1] = new Matrix4x4(0, 0, -1, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 0, 1);
            m_Matrices[2] = new Matrix4x4(-1, 0, 0, 0, 0, 1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1);
            m_Matrices[3] = new Matrix4x4(0, 0, 1, 0, 0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 0, 1);
            // The instances move with the camera, far from where the meshes were built: a wide box keeps them drawn.
            foreach (var block in asset!.blocks)
            {
                if (block.mesh != null) block.mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(100f, 400f, 100f));
            }
        }
        RenderPipelineManager.BeginCameraRendering += m_OnBeginCamera;
    }

    protected override void OnDisable() => RenderPipelineManager.BeginCameraRendering -= m_OnBeginCamera;

    private void OnBeginCamera(Camera camera)
    {
        if (!IsValid || (camera.CullingMask & (1 << GameObject.Layer)) == 0) return;
        float y = Transform.Position.Y;
        Shader.EnableKeyword(PassKeyword);
        Shader.DisableKeyword(LowDetailKeyword);
        var c = camera.Transform.Position;
        foreach (var block in asset!.blocks)
        {
            if (block.mesh == null) continue;
            var snapped = SnapToStride(c, block.stride);
            for (int i = 0; i < 4; i++)
            {
                ref var m = ref m_Matrices[i];
                m.M41 = snapped.X;
                m.M42 = y;
                m.M43 = snapped.Y;
                // The projective row carries the block's offset to the shader, which takes it out before use.
                m.M14 = block.chaos.X;
                m.M34 = block.chaos.Y;
            }
            Graphics.DrawMeshInstanced(block.mesh, 0, mtlMassCogon!, m_Matrices, 4, null, GameObject.Layer, camera);
        }
    }

    /// <summary>Where a block's field sits for a camera at <paramref name="cameraPosition"/>: whole steps, halves to even.</summary>
    public static Vector2 SnapToStride(Vector3 cameraPosition, float stride) =>
        new(stride * MathF.Round(cameraPosition.X / stride, MidpointRounding.ToEven),
            stride * MathF.Round(cameraPosition.Z / stride, MidpointRounding.ToEven));
}

/*
 * Simulates the particle system beside it and turns each live particle into one UI quad. Awake
 * runs Initialize, which caches the system, material, texture and sheet layout and switches the
 * particle renderer off. Each frame Advance steps the simulation and marks the vertices dirty,
 * which leads to OnPopulateMesh rebuilding the quads from the cached state. When the material, its
 * texture or its shader no longer matches the cache, Reinitialize builds it again. The component
 * disables itself if no particle system is found.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Draws the particle system on the same object as UI quads, so its particles are clipped, masked and sorted with
/// the rest of the window instead of by the world renderer. The system's maximum count is capped.
/// </summary>
public class UIParticleSystem : Graphic
{
    /// <summary>
    /// Minus pi / 180: a positive particle rotation in degrees becomes a clockwise turn in the
    /// quad's plane.
    /// </summary>
    private const float DegreesToNegativeRadians = -0.017453292f;
    private const float QuarterTurn = 1.5707964f;

    /// <summary>
    /// Chooses only when the step happens: LateUpdate if true, Update if false. Both step by
    /// unscaled time, so the particles keep moving while the game's time scale is zero.
    /// </summary>
    public bool fixedTime = true;
    /// <summary>
    /// Read only by Initialize, which lowers the system's limit to this but never raises it. A
    /// later change has no effect until the next initialization.
    /// </summary>
    public int maxParticleCount = 15;
    private Transform? _transform;
    private ParticleSystem? pSystem;
    private Particle[] particles = [];
    private Vector4 imageUV;
    private TextureSheetAnimationModule? textureSheetAnimation;
    /// <summary>
    /// Columns times rows, or 0 without an enabled sheet; above 0 is what sends OnPopulateMesh to
    /// FrameUV, so the modulo there never divides by zero.
    /// </summary>
    private int textureSheetAnimationFrames;
    private Vector2 textureSheetAnimationFrameSize;
    private ParticleSystemRenderer? pRenderer;
    private Material? currentMaterial;
    private Texture? currentTexture;
    private MainModule? mainModule;

    public override Texture MainTexture => currentTexture ?? Texture2D.WhiteTexture;

    public ParticleSystem? System => pSystem;

    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
        if (!Initialize()) Enabled = false;
    }

    protected override void Update()
    {
        if (!fixedTime) Advance();
    }

    protected override void LateUpdate()
    {
        if (fixedTime) Advance();
        // Catches a swapped material object; Advance catches a new texture or shader. If Advance
        // has just reinitialized, the references match again and this does nothing.
        if (!ReferenceEquals(Material, currentMaterial)) Reinitialize();
    }

    protected override void OnPopulateMesh(VertexHelper vertices)
    {
        // Cleared before the early return, so a lost system or inactive object leaves no old quads
        // behind.
        vertices.Clear();
        if (pSystem == null || mainModule == null || !GameObject.ActiveInHierarchy) return;
        var count = pSystem.GetParticles(particles);
        var local = mainModule.SimulationSpace == ParticleSystemSimulationSpace.Local;
        // Initialize sets the mode to Hierarchy, so the divisor stays 1 unless the mode is changed
        // to Shape afterwards.
        var scale = mainModule.ScalingMode == ParticleSystemScalingMode.Shape && Canvas is { } canvas ? canvas.RootCanvas.ScaleFactor : 1f;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (var i = 0; i < count; i++)
        {
            ref readonly var particle = ref particles[i];
            // Particles simulated in local space are already relative to this object; others are
            // converted, since the mesh is in local coordinates. Depth is then dropped.
            var p3 = local ? particle.Position : _transform!.InverseTransformPoint(particle.Position);
            var p = new Vector2(p3.X, p3.Y) / scale;
            var colour = (Color32)particle.GetCurrentColor(pSystem);
            var h = particle.GetCurrentSize(pSystem) * 0.5f;
            var uv = textureSheetAnimationFrames > 0 ? FrameUV(particle) : imageUV;
            var rotation = particle.Rotation * DegreesToNegativeRadians;
            Vector2 c0, c1, c2, c3;
            if (rotation == 0f)
            {
                c0 = new(p.X - h, p.Y - h);
                c1 = new(p.X - h, p.Y + h);
                c2 = new(p.X + h, p.Y + h);
                c3 = new(p.X + h, p.Y - h);
            }
            else
            {
                // Half-size axes of the turned quad. At 90 degrees, right is (0, -h) and up is (h,
                // 0), so c0, the lower left corner when unturned, lands at the upper left.
                var right = new Vector2(MathF.Cos(rotation), MathF.Sin(rotation)) * h;
                var up = new Vector2(MathF.Cos(rotation + QuarterTurn), MathF.Sin(rotation + QuarterTurn)) * h;
                c0 = p - right - up;
                c1 = p - right + up;
                c2 = p + right + up;
                c3 = p + right - up;
            }
            // The UVs follow the corner order c0 to c3: lower left, upper left, upper right, lower
            // right. Reordering one without the other twists the picture.
            quad[0] = new UIVertex(new Vector3(c0, 0f), colour, new Vector2(uv.X, uv.Y));
            quad[1] = new UIVertex(new Vector3(c1, 0f), colour, new Vector2(uv.X, uv.W));
            quad[2] = new UIVertex(new Vector3(c2, 0f), colour, new Vector2(uv.Z, uv.W));
            quad[3] = new UIVertex(new Vector3(c3, 0f), colour, new Vector2(uv.Z, uv.Y));
            vertices.AddUIVertexQuad(quad);
        }
    }

    /// <summary>The texture-sheet tile a particle shows now, as (x0, y0, x1, y1).</summary>
    private Vector4 FrameUV(in Particle particle)
    {
        var sheet = textureSheetAnimation!;
        // A zero start lifetime counts as fully aged instead of dividing by zero.
        var remaining = particle.StartLifetime > 0f ? particle.RemainingLifetime / particle.StartLifetime : 0f;
        var age = 1f - remaining;
        var curve = sheet.FrameOverTime;
        float f;
        // The minimum curve wins over the single curve. Without either, a positive constant is
        // offset by the remaining life: constant 1 gives the plain age, constant 0.5 with 0.8
        // remaining gives -0.3.
        if (curve.CurveMin is { } min) f = min.Evaluate(age);
        else if (curve.Curve is { } single) f = single.Evaluate(age);
        else f = curve.Constant > 0f ? curve.Constant - remaining : age;
        f *= sheet.CycleCount;
        // Keeps only the fraction, also for negatives: three cycles at age 0.5 give 1.5 and so
        // 0.5, while -0.3 becomes 0.7. A whole number returns to 0, the first tile.
        f -= MathF.Floor(f);
        var index = sheet.Animation switch
        {
            ParticleSystemAnimationType.SingleRow => (int)MathF.Floor(f * sheet.NumTilesX) + sheet.RowIndex * sheet.NumTilesX,
            ParticleSystemAnimationType.WholeSheet => (int)MathF.Floor(f * textureSheetAnimationFrames),
            _ => 0,
        };
        // Wraps into 0 to frames - 1, even for a row index outside the sheet. On a 4 by 2 sheet,
        // row 1 with f = 0.5 gives 2 + 4 = 6: column 2, row 1, starting at (0.5, 0.5).
        index = ((index % textureSheetAnimationFrames) + textureSheetAnimationFrames) % textureSheetAnimationFrames;
        var column = index % sheet.NumTilesX;
        var row = index / sheet.NumTilesX;
        var x0 = textureSheetAnimationFrameSize.X * column;
        var y0 = textureSheetAnimationFrameSize.Y * row;
        return new Vector4(x0, y0, x0 + textureSheetAnimationFrameSize.X, y0 + textureSheetAnimationFrameSize.Y);
    }

    private void Advance()
    {
        if (pSystem == null) return;
        pSystem.Simulate(Time.UnscaledDeltaTime, false, false, true);
        SetVerticesDirty();
        if (!ReferenceEquals(TextureOf(Material), currentTexture) || !ReferenceEquals(Material.Shader, currentMaterial?.Shader)) Reinitialize();
    }

    private void Reinitialize()
    {
        // Must be cleared first: Initialize looks the component up only when this is null, and
        // would otherwise keep the old system.
        pSystem = null;
        if (!Initialize()) Enabled = false;
    }

    /// <summary>
    /// Never returns null, so the result can be cached and compared by reference in Advance.
    /// </summary>
    private static Texture TextureOf(Material material) =>
        material.HasProperty("_MainTex") && material.MainTexture is { } texture ? texture : Texture2D.WhiteTexture;

    private bool Initialize()
    {
        _transform ??= Transform;
        pSystem ??= GameObject.GetComponent<ParticleSystem>();
        if (pSystem == null) return false;
        mainModule = pSystem.Main;
        if (mainModule.MaxParticles > maxParticleCount) mainModule.MaxParticles = maxParticleCount;
        pRenderer = GameObject.GetComponent<ParticleSystemRenderer>();
        if (pRenderer != null)
        {
            // The renderer's shared material replaces the graphic's own on every initialization.
            // It must be assigned before currentMaterial is read below, or LateUpdate would see a
            // mismatch.
            if (pRenderer.SharedMaterial is { } material) Material = material;
            // Stops the world renderer from drawing the same particles a second time.
            pRenderer.Enabled = false;
        }
        currentMaterial = Material;
        currentTexture = TextureOf(currentMaterial);
        mainModule.ScalingMode = ParticleSystemScalingMode.Hierarchy;
        // Sized after the cap above, so the buffer has room for as many particles as the system
        // may hold.
        particles = new Particle[mainModule.MaxParticles];
        imageUV = new Vector4(0, 0, 1, 1);
        textureSheetAnimation = pSystem.TextureSheetAnimation;
        textureSheetAnimationFrames = 0;
        textureSheetAnimationFrameSize = Vector2.Zero;
        if (textureSheetAnimation.Enabled)
        {
            textureSheetAnimationFrames = textureSheetAnimation.NumTilesX * textureSheetAnimation.NumTilesY;
            textureSheetAnimationFrameSize = new Vector2(1f / textureSheetAnimation.NumTilesX, 1f / textureSheetAnimation.NumTilesY);
        }
        return true;
    }
}

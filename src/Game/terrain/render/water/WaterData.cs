using System.Numerics;
using Engine;

/// <summary>One Gerstner wave of the table the water shaders evaluate.</summary>
[Serializable]
public struct Wave
{
    public float amplitude;
    /// <summary>Degrees.</summary>
    public float direction;
    public float wavelength;
    public Vector2 origin;
    /// <summary>1 for a wave that spreads from <see cref="origin"/> in all directions, else 0.</summary>
    public float onmiDir;

    public Wave(float amplitude, float direction, float wavelength, Vector2 origin, bool omnidirectional)
    {
        this.amplitude = amplitude;
        this.direction = direction;
        this.wavelength = wavelength;
        this.origin = origin;
        onmiDir = omnidirectional ? 1f : 0f;
    }
}

/// <summary>The seed of a generated wave set: a count and the mean amplitude, direction and wavelength.</summary>
[Serializable]
public class BasicWaves
{
    public int numWaves = 6;
    public float amplitude;
    public float direction;
    public float wavelength;

    public BasicWaves() { }

    public BasicWaves(float amplitude, float direction, float wavelength)
    {
        this.amplitude = amplitude;
        this.direction = direction;
        this.wavelength = wavelength;
    }
}

/// <summary>How the foam row of the colour ramp is filled: 0 straight from the foam ramp, 1 through <see cref="basicFoam"/>, 2 none.</summary>
[Serializable]
public class FoamSettings
{
    public int foamType;
    public AnimationCurve basicFoam = new(new Keyframe(0.25f, 0f), new Keyframe(1f, 1f));
    public AnimationCurve liteFoam = new(new Keyframe(0.2f, 0f), new Keyframe(0.4f, 1f), new Keyframe(0.7f, 0f));
    public AnimationCurve mediumFoam = new(new Keyframe(0.4f, 0f), new Keyframe(0.7f, 1f), new Keyframe(1f, 0f));
    public AnimationCurve denseFoam = new(new Keyframe(0.7f, 0f), new Keyframe(1f, 1f));
}

/// <summary>A map's water look: waves, colour ramps and foam.</summary>
public class WaterSurfaceData : DataAsset
{
    public float _waterMaxVisibility = 40f;
    public Gradient _absorptionRamp = new();
    public Gradient _scatterRamp = new();
    public List<Wave> _waves = [];
    public bool _customWaves;
    public int randomSeed = 3234;
    public BasicWaves _basicWaveSettings = new(1.5f, 45f, 5f);
    public FoamSettings _foamSettings = new();
    public bool _init;
}

public enum ReflectionType
{
    Cubemap,
    ReflectionProbe,
    PlanarReflection,
}

/// <summary>How a map's water reflects.</summary>
public class WaterSettingsData : DataAsset
{
    public ReflectionType refType = ReflectionType.PlanarReflection;
    public PlanarReflectionSettings planarSettings = new();
    public Texture? cubemapRefType;
    public bool isInfinite;
    public Vector4 originOffset = new(0, 0, 500, 500);
}

/// <summary>The textures, materials and meshes the water draws with; the built-in "WaterResources" when a water names none.</summary>
public class WaterResources : DataAsset
{
    public const string BuiltinName = "WaterResources";

    public Texture2D? defaultFoamRamp;
    public Texture2D? defaultFoamMap;
    public Texture2D? defaultSurfaceMap;
    public Material? defaultSeaMaterial;
    public Material? defaultAbsorptionMaterial;
    public Mesh[] defaultWaterMeshes = [];
}

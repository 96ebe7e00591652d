using System.Numerics;
using Engine;

/// <summary>The map scene's ground kinds, which the scripts ask for under a position (footsteps, effects).</summary>
public class TerrainAreaTypes : Behaviour
{
    public enum TerrainType
    {
        Default = 0,
        Sand = 1,
        Snow = 2,
        Water = 3,
        Grass = 4,
        Clay = 5,
        Stone = 6,
        Ice = 7,
        Leaves = 8,
        Wood = 9,
        YellowGrass = 10,
        Glass = 11,
    }

    public TerrainAreaData? data;

    public TerrainType GetAreaType(Vector3 pos) => data == null ? TerrainType.Default : (TerrainType)data.GetAreaType(pos);
}

/// <summary>Keeps the scene's area types at hand for inspecting them while authoring.</summary>
public class TerrainAreaTypesTest : Behaviour
{
    public TerrainAreaTypes? area;

    protected override void Awake() => area = Engine.Object.FindObjectOfType<TerrainAreaTypes>();

    protected override void OnEnable() => area = Engine.Object.FindObjectOfType<TerrainAreaTypes>();
}

namespace Landform;

/// <summary>How a lattice square's surface is interpolated between its four corners.</summary>
public enum EInterpolationMode : byte
{
    Square = 0,
    TriangleL = 1,
    TriangleR = 2,
    FlatSqure = 3,
}

public enum ETerrianType : byte
{
    Ground = 0,
    Water = 1,
    Building = 2,
    Tree = 3,
}

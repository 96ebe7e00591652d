/*
 * Cell packs heights and info bytes, Build lays such cells out over tiles, and Initialised
 * prepares the result for queries. Build does not call Initialize, so a test that wants default
 * compression calls it on the map itself.
 */
using System.Numerics;
using Engine;
using Landform;

namespace Game.Tests.Terrain.Landform;

/// <summary>Builds small height maps from a function of the lattice point's world position.</summary>
internal static class HeightMapFixture
{
    public static HeightCell Cell(params float[] heights) => Cell(0, heights);

    /// <summary>
    /// Heights go upwards as floor, ceiling, floor, and are stored in hundredths, so they must lie
    /// between 0 and 655.35 to fit a ushort. A layer is a floor with or without a ceiling: three
    /// heights make 3 / 2 + 3 % 2 = 2 layers. An empty cell still gets one info byte.
    /// </summary>
    public static HeightCell Cell(byte info, params float[] heights)
    {
        int layers = heights.Length / 2 + heights.Length % 2;
        return new HeightCell
        {
            heights = heights.Select(h => (ushort)MathF.Round(h * 100f)).ToArray(),
            infos = Enumerable.Repeat(info, Math.Max(layers, 1)).ToArray(),
        };
    }

    public static HeightMap Build(int tilesX, int tilesZ, float tileSize, int size, Func<float, float, HeightCell> cell, float top = 20f)
    {
        var map = new HeightMap();
        var grid = map.grid;
        grid.width = tilesX;
        grid.height = tilesZ;
        grid.delta = tileSize;
        var b = new Bounds();
        b.SetMinMax(Vector3.Zero, new Vector3(tilesX * tileSize, top, tilesZ * tileSize));
        grid.bounds = b;
        grid.tiles = new HeightTile[tilesX * tilesZ];
        float d = tileSize / size;
        for (int z = 0; z < tilesZ; z++)
        for (int x = 0; x < tilesX; x++)
        {
            // A tile of size 4 has 5 by 5 points, because it includes its far edges. Neighbouring
            // tiles therefore both store the shared edge, and agree there as long as the cell
            // function depends on position alone.
            var tile = new HeightTile { index = x + z * tilesX, x = x, z = z, size = size, cells = new HeightCell[(size + 1) * (size + 1)] };
            for (int j = 0; j <= size; j++)
            for (int i = 0; i <= size; i++)
                tile.cells[i + j * (size + 1)] = cell(x * tileSize + i * d, z * tileSize + j * d);
            grid.tiles[x + z * tilesX] = tile;
        }
        map.datafilled = true;
        return map;
    }

    /// <summary>A map initialised without the compression, so the stored modes and types stay in force.</summary>
    public static HeightMap Initialised(HeightMap map)
    {
        // The switch is static and affects other maps too, so it is put back even if Initialize
        // throws.
        bool compress = global::Landform.Landform.bCompress;
        global::Landform.Landform.bCompress = false;
        try
        {
            map.Initialize();
        }
        finally
        {
            global::Landform.Landform.bCompress = compress;
        }
        return map;
    }

    public static HeightTile.Lattice Square(float ha, float hb, float hc, float hd) =>
        new() { ha = ha, hb = hb, hc = hc, hd = hd };
}

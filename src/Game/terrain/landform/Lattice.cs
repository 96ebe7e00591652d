namespace Landform;

public partial class HeightTile
{
    /// <summary>One lattice square with the layer chosen at each corner and that layer's floor or ceiling there.</summary>
    public struct Lattice
    {
        public int x;
        public int z;
        public EInterpolationMode mode;
        public float ha;
        public float hb;
        public float hc;
        public float hd;
        public int la;
        public int lb;
        public int lc;
        public int ld;

        public readonly float Lowest => LandformMath.Min(ha, hb, hc, hd);
        public readonly float Highest => LandformMath.Max(ha, hb, hc, hd);

        public override readonly string ToString() =>
            string.Format("Lattice({0}, {1})-[mode:{2}, ha:{3}-{4},hb:{5}-{6}, hc:{7}-{8},hd:{9}-{10}]",
                x, z, mode, la, ha, lb, hb, lc, hc, ld, hd);
    }
}

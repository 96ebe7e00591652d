namespace Landform;

/// <summary>The map's terrain facade; this part holds the switch that height maps read when they initialise.</summary>
public partial class Landform
{
    /// <summary>Height maps fold single-floor columns when they initialise while this is set.</summary>
    public static bool bCompress = true;
}

/// <summary>The render switches that stand on no pipeline feature.</summary>
public static partial class LuaHelper
{
    /// <summary>The sun-shaft effect's type; this game's pipeline has no such effect.</summary>
    public static Type? GetSunShaftsType() => null;

    /// <summary>The grass wave's debug report; the released game prints none.</summary>
    public static void DebugMassCogonInfo()
    {
    }
}

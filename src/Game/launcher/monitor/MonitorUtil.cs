namespace Game.Tools;

/// <summary>Text pieces of the development reports.</summary>
public static class MonitorUtil
{
    /// <summary>The text coloured green when it holds, red when it does not.</summary>
    public static string GetValidateInfo(string info, bool validate) =>
        string.Format("<color={0}>{1}</color>", validate ? "green" : "red", info);
}

namespace Bench;

/// <summary>A benchmark's count that an environment setting may change, so a run that only checks it works (CI's dry job) stays short.</summary>
internal static class CountSetting
{
    public static int Of(string variable, int otherwise) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), out var count) && count > 0 ? count : otherwise;
}

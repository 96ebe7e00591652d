using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// The effect benchmark's text report: one header line and one line per effect, UTF-8 without a byte-order mark,
/// under the platform's data folder. A new run never overwrites the unnumbered report or a numbered one while a
/// free number is left; with all of them taken, the oldest gives way.
/// </summary>
public static class EffectReportFile
{
    public const string FileName = "config/AnalyzeEffects.txt";
    public const int NumberedCount = 100;

    public const string Header =
        "特效名称 加载时间 实例化时间 单帧最小时间 单帧最大时间 最耗时50帧平均时间 最耗时的一帧发生在 激活的渲染器 包含几个粒子系统 材质数目 最多粒子数";

    /// <summary>The first free of the unnumbered and the numbered names; else the one written longest ago.</summary>
    public static string Choose(Func<string, string> resolve)
    {
        var candidates = new List<string> { resolve(FileName) };
        for (var n = 1; n <= NumberedCount; n++) candidates.Add(resolve("config/AnalyzeEffects_" + n + ".txt"));
        foreach (var candidate in candidates)
        {
            if (!File.Exists(candidate)) return candidate;
        }
        var oldest = candidates.OrderBy(File.GetLastWriteTimeUtc).First();
        Debug.LogWarning("Every effect report name is taken; the oldest report is replaced: " + oldest);
        return oldest;
    }

    /// <summary>Writes the report; the file is closed whatever happens, and a failure reaches the caller.</summary>
    /// <param name="dataFolder">The data folder the report belongs in: a link on its way out of it is refused, and a link, FIFO or another name of a file at the report is replaced, never written through.</param>
    public static void Write(string path, IEnumerable<EffectPerformanceReport> reports, string dataFolder)
    {
        new WriteRoot(dataFolder, "the data folder").ConfirmOwn(path).Replace(stream =>
        {
            AddText(stream, Header + "\r\n");
            foreach (var r in reports)
            {
                AddText(stream, string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3} {4} {5} {6} {7} {8} {9} {10}{11}",
                    r.path, r.loadTime, r.instTime, r.minRenderTime, r.maxRenderTime, r.topNFrameAvgRenderTime, r.maxRenderOccurTime,
                    r.activeRendererCount, r.totalPsCount, r.matertialCount, r.maxParticleCount, Environment.NewLine));
            }
        });
    }

    /// <summary>The data folder a resolver's report names lie in: the one above their "config" folder.</summary>
    public static string DataFolder(Func<string, string> resolve) => Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(resolve(FileName)))!)!;

    public static void AddText(Stream stream, string text)
    {
        var bytes = new UTF8Encoding(false).GetBytes(text);
        stream.Write(bytes, 0, bytes.Length);
    }
}

using System.Collections;
using System.Numerics;
using Engine;
using GameCommon.Res;
using Object = Engine.Object;

/// <summary>
/// Measures what effect assets cost: each named effect's bundle is loaded and timed, a batch of copies is made and
/// timed, the copies play for a fixed span while frame times and live particles are recorded, and at the end one
/// line per effect goes into a text report. Every effect starts from a collected heap and unloaded assets, and the
/// disturbing steps are kept whole frames away from the playing span. The scripts place it in a test scene.
/// </summary>
public class AnalyzeEffects : Behaviour
{
    private const string ErrorLoadSlow = "Current effect hasn't been loaded completely, wait another 2 seconds...";

    public List<string> allfile = [];
    public Vector3 pos;
    public List<EffectPerformanceReport> mReports = [];
    public List<GameObject> mFxCopys = [];
    public int mCopyCount = 10;
    public float mTestDuration = 8f;
    public int mTopNFrame = 50;
    private Asset? m_Held;

    protected override void Start()
    {
        base.Start();
        pos = Transform.Position;
    }

    /// <summary>Starts a test run over the names, one a line; returns at once.</summary>
    public void startAnalyzesfx(string? names)
    {
        // every figure is taken per copy and the first copy's particles are counted
        if (mCopyCount < 1) throw new ArgumentOutOfRangeException(nameof(mCopyCount), mCopyCount, "The effect benchmark needs at least one copy per effect.");
        StartCoroutine(Run(names));
    }

    public void outputToTxt()
    {
        var resolve = Game.Platform.Interface.Instance is { } platform
            ? (Func<string, string>)platform.GetPath
            : throw new InvalidOperationException("The effect report needs the platform interface to find the data folder.");
        EffectReportFile.Write(EffectReportFile.Choose(resolve), mReports, EffectReportFile.DataFolder(resolve));
    }

    /// <summary>
    /// Appends the names (without extension) of the ".bundle" files directly in the folder, in name order, and says
    /// how many effects the list now holds. A folder that cannot be listed is reported and adds nothing.
    /// </summary>
    internal void findDirectory(string folder)
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError($"[AnalyzeEffects] cannot list the effect bundles in '{folder}': {e}");
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (Path.GetExtension(file) == ".bundle") allfile.Add(Path.GetFileNameWithoutExtension(file));
        }
        Debug.Log("We will test " + allfile.Count + "sfx!!!!!!!!!!!!!!");
    }

    /// <summary>
    /// Appends the non-empty lines; both line-break characters split, so a list written on another platform
    /// gives no names with a stray carriage return.
    /// </summary>
    internal void splitString(string? text)
    {
        if (text == null) return;
        foreach (var piece in text.Split(['\r', '\n']))
        {
            if (!ExtendedString.IsNullOrEmpty(piece)) allfile.Add(piece);
        }
    }

    private static IEnumerator FrameEnds(int count)
    {
        for (var i = 0; i < count; i++) yield return new WaitForEndOfFrame();
    }

    private IEnumerator Run(string? names)
    {
        splitString(names);
        Debug.Log("Sfx test is running!!!!!!!!!!!!!!!!!");
        Debug.Log(string.Format("We will test{0} sfx", allfile.Count));
        for (var i = 0; i < allfile.Count; i++)
        {
            var name = allfile[i];
            var index = string.Format("sfx/{0}{1}", name, ".bundle");
            Debug.Log(string.Format("Now this is {0}/{1} sfx: {2}", i + 1, allfile.Count, name));
            var report = new EffectPerformanceReport { path = name };
            mReports.Add(report);
            yield return Measure(index, report);
        }
        yield return FrameEnds(2);
        Debug.Log("Sfx testing is done，trying to output reslut.txt...");
        outputToTxt();
        allfile.Clear();
        Debug.Log("Outputing txt is Done!!!!!!!!!!!!!!");
    }

    private IEnumerator Measure(string index, EffectPerformanceReport report)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        yield return Resources.UnloadUnusedAssets();
        yield return FrameEnds(2);

        var t1 = Time.RealtimeSinceStartupAsDouble;
        Asset? delivered = null;
        var asset = ResourceManager.LoadAsset(index, a =>
        {
            report.loadTime = (float)((Time.RealtimeSinceStartupAsDouble - t1) * 1000.0);
            delivered = a;
        }, ELoadPriority.Normal);
        yield return new WaitForSeconds(3f);
        if (asset is not { isFinish: true })
        {
            Debug.LogError(ErrorLoadSlow);
            yield return new WaitForSeconds(2f);
        }
        yield return FrameEnds(2);

        m_Held = delivered ?? asset;
        // an effect that failed or is still not there has nothing to measure; its record keeps the load time
        if (m_Held?.asset is not GameObject template)
        {
            Debug.LogError("The effect " + index + " was not delivered; it is left out of the measurements.");
            ReleaseHeld();
            yield break;
        }
        Inspect(template, report);
        yield return FrameEnds(2);
        yield return Play(template, report);
        ReleaseHeld();
    }

    // a run cut short leaves the asset held until the component goes
    private void ReleaseHeld()
    {
        ResourceManager.DestroyAsset(m_Held);
        m_Held = null;
    }

    private static void Inspect(GameObject template, EffectPerformanceReport report)
    {
        report.totalPsCount = template.GetComponentsInChildren<ParticleSystem>(true).Length;
        var materials = new HashSet<Material>();
        foreach (var renderer in template.GetComponentsInChildren<Renderer>(true))
        {
            if (!ActiveWithin(renderer.GameObject, template)) continue;
            if (renderer.Enabled) report.activeRendererCount++;
            if (renderer.SharedMaterial is { } material) materials.Add(material);
        }
        report.matertialCount = materials.Count;
    }

    // a template lies outside every scene, so activity is read from the objects' own flags up to its root
    private static bool ActiveWithin(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf) return false;
            if (t == root.Transform) return true;
        }
        return true;
    }

    private IEnumerator Play(GameObject template, EffectPerformanceReport report)
    {
        var t2 = Time.RealtimeSinceStartupAsDouble;
        for (var c = 0; c < mCopyCount; c++) mFxCopys.Add(Instantiate(template, pos, Quaternion.Identity));
        report.instTime = (float)((Time.RealtimeSinceStartupAsDouble - t2) * 1000.0 / mCopyCount);
        var counted = mFxCopys[0].GetComponentsInChildren<ParticleSystem>();
        yield return FrameEnds(3);

        var elapsed = 0f;
        report.minRenderTime = float.MaxValue;
        report.maxRenderTime = -float.MaxValue;
        var frames = new List<float>();
        while (elapsed < mTestDuration)
        {
            yield return new WaitForEndOfFrame();
            var dt = Time.DeltaTime;
            report.minRenderTime = MathF.Min(report.minRenderTime, dt);
            if (dt > report.maxRenderTime)
            {
                report.maxRenderTime = dt;
                report.maxRenderOccurTime = elapsed;
            }
            frames.Add(dt * 1000f);
            elapsed += dt;
            var live = 0;
            foreach (var system in counted) live += system ? system.ParticleCount : 0;
            report.maxParticleCount = Math.Max(report.maxParticleCount, live);
        }
        Summarise(report, frames, mCopyCount, mTopNFrame);
        yield return new WaitForEndOfFrame();

        foreach (var copy in mFxCopys) DestroyImmediate(copy);
        mFxCopys.Clear();
        yield return FrameEnds(3);
    }

    /// <summary>The shortest and longest frame per copy, scaled by the whole part of 1000 / copies, and the slowest frames' average per copy.</summary>
    internal static void Summarise(EffectPerformanceReport report, List<float> frameMilliseconds, int copies, int topN)
    {
        var scale = 1000 / copies;
        report.minRenderTime *= scale;
        report.maxRenderTime *= scale;
        frameMilliseconds.Sort((a, b) => b.CompareTo(a));
        var n = Math.Min(topN, frameMilliseconds.Count);
        if (n > 0) report.topNFrameAvgRenderTime = frameMilliseconds.Take(n).Sum() / n / copies;
    }

    protected override void OnDestroy()
    {
        foreach (var copy in mFxCopys) Object.Destroy(copy);
        mFxCopys.Clear();
        ReleaseHeld();
        base.OnDestroy();
    }
}

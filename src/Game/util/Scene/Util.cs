using System.Collections;
using Engine;

/// <summary>
/// The start-up object's routine host: native code and scripts start resumable routines here when
/// they have no component of their own, and the scripts get delayed calls and plain log calls.
/// </summary>
public sealed class Util : Behaviour
{
    public static Util? _instance;

    public static void Init(GameObject go) => _instance = go.AddComponent<Util>();

    public static Coroutine StartCo(IEnumerator ie) => Instance.StartCoroutine(ie);

    /// <summary>A routine that runs <paramref name="ie"/> on the host and continues once it has finished.</summary>
    public static IEnumerator ReturnCo(IEnumerator ie)
    {
        yield return StartCo(ie);
    }

    public static void DeferOneFrame(Action func) => StartCo(_DeferOneFrame(func));

    public static void WaitForEndOfFrame(Action func) => StartCo(_WaitForEndOfFrame(func));

    /// <summary>Waits <paramref name="seconds"/> of scaled game time, then calls; returned, not started.</summary>
    public static IEnumerator _Delay(Action func, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        func();
    }

    public static void Delay(Action func, float seconds) => StartCo(_Delay(func, seconds));

    internal static IEnumerator _DeferOneFrame(Action func)
    {
        yield return null;
        func();
    }

    internal static IEnumerator _WaitForEndOfFrame(Action func)
    {
        yield return new WaitForEndOfFrame();
        func();
    }

    public static void Log(string str) => Debug.Log(str);

    public static void LogWarning(string str) => Debug.LogWarning(str);

    public static void LogError(string str) => Debug.LogError(str);

    public static void LogColor(string color, string str) => Debug.Log(string.Format("<color={0}>{1}</color>", color, str));

    /// <summary>Adds a component of the class found by its full name; an unknown name is an error.</summary>
    public static Component AddComponent(GameObject go, string classname)
    {
        var type = FindClass(classname) ?? throw new ArgumentException("[Util] unknown component class: " + classname, nameof(classname));
        return go.AddComponent(type);
    }

    // Kept for the scripts, which still call them; they have nothing left to do.
    /// <summary>Sets the current graphics quality, which the settings store and announce to their listeners.</summary>
    public static void SetCurGraphicQuality(int quality) => GameSetting.curGraphicQuality = quality;

    public static void initSummary(string folderName) { }
    public static void BeginSaveLogToFile() { }
    public static void CaptureScreen() { }
    public static void EndSaveLogToFile() { }
    public static void EctypeLog(string ectypeLog) { }
    public static void OnEctypeSummary(string summary) { }
    public static void SaveEctypeSummary(int ectypeId, int time, int mMin, int mMax, string final) { }
    public static void CloseSummery() { }
    public static void MaxLoadTaskCount(int count) { }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private static Util Instance =>
        _instance is { } host && IsAlive(host) ? host : throw new InvalidOperationException("[Util] no routine host: Util.Init has not run");

    private static Type? FindClass(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var type = assembly.GetType(fullName);
            if (type != null) return type;
        }
        return null;
    }
}

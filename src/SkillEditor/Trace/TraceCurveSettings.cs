using cfg;
using xml.cfg.skill;

namespace SkillEditor;

/// <summary>The catalogue of trace-curve kinds: their labels, and which kinds each trace-object class may fly.</summary>
public static class TraceCurveSettings
{
    public static readonly Dictionary<Type, string> TraceTypeNames = new()
    {
        [typeof(xml.cfg.skill.Line)] = "直线",
        [typeof(xml.cfg.skill.OnGround)] = "地面滑行",
        [typeof(xml.cfg.skill.TraceToTargetPos)] = "追踪到目标点",
        [typeof(xml.cfg.skill.TraceToTarget)] = "追踪目标",
        [typeof(xml.cfg.skill.TraceToTargetFixTime)] = "追踪目标(时间固定)",
        [typeof(xml.cfg.skill.TraceToGround)] = "追踪到地面",
        [typeof(xml.cfg.skill.FollowCaster)] = "跟随施法者",
        [typeof(xml.cfg.skill.FollowTarget)] = "跟随目标",
        [typeof(xml.cfg.skill.Surround)] = "环绕",
        [typeof(xml.cfg.skill.Cyclotron)] = "回旋镖",
        [typeof(xml.cfg.skill.SurroundTrace)] = "护体法球（环绕）",
        [typeof(xml.cfg.skill.StayTrace)] = "护体法球（静止）",
        [typeof(xml.cfg.skill.Bounce)] = "弹跳",
        [typeof(xml.cfg.skill.AdditiveAcc)] = "叠加加速度",
    };

    public static readonly Dictionary<Type, Type[]> TraceObjectCurves = [];
    public static readonly Dictionary<Type, string[]> TraceObjectCurveLabels = [];

    private const string RecordNamespace = "xml.cfg.skill.";

    /// <summary>Rebuilds the allowed curves from the loaded table; a name without a class or a label fails with its key.</summary>
    /// <exception cref="KeyNotFoundException">A row names a class that does not exist or a curve kind without a label.</exception>
    public static void Init()
    {
        TraceObjectCurves.Clear();
        TraceObjectCurveLabels.Clear();
        foreach (cfg.skill.TraceObjectCurves row in CfgMgr.traceobjectcurves.Values)
        {
            Type traceObject = Resolve(row.traceobjecttype);
            var curves = new Type[row.curves.Count];
            var labels = new string[row.curves.Count];
            for (int i = 0; i < curves.Length; i++)
            {
                curves[i] = Resolve(row.curves[i]);
                labels[i] = TraceTypeNames.TryGetValue(curves[i], out string? label)
                    ? label
                    : throw new KeyNotFoundException($"The trace curve {row.curves[i]} of {row.traceobjecttype} has no label.");
            }
            TraceObjectCurves[traceObject] = curves;
            TraceObjectCurveLabels[traceObject] = labels;
        }
    }

    public static string[] GetTraceObjectCurveLabels(Type traceObjectType) => TraceObjectCurveLabels.GetValueOrDefault(traceObjectType) ?? [];

    public static Type? GetCurveType(Type traceObjectType, int index) =>
        TraceObjectCurves.TryGetValue(traceObjectType, out Type[]? curves) && index >= 0 && index < curves.Length ? curves[index] : null;

    public static int GetCurveTypeIndex(Type traceObjectType, Type curveType) =>
        TraceObjectCurves.TryGetValue(traceObjectType, out Type[]? curves) ? Math.Max(0, Array.IndexOf(curves, curveType)) : 0;

    /// <summary>A new curve of the first kind the class may fly, with its defaults; what a new trace object starts with.</summary>
    public static TraceCurve? GetDefaultCurve(Type traceObjectType) =>
        GetCurveType(traceObjectType, 0) is { } type ? Activator.CreateInstance(type) as TraceCurve : null;

    private static Type Resolve(string shortName) =>
        global::CfgUtil.GetType(RecordNamespace + shortName) ?? throw new KeyNotFoundException($"No record class {RecordNamespace}{shortName}.");
}

using xml.cfg.skill;

namespace SkillEditor;

/// <summary>Checks a trace object's modifier list against its flight and its curve.</summary>
public static class ModifierChecker
{
    /// <summary>Which curve parameters a curve-parameter modifier may change, by curve kind.</summary>
    public static readonly Dictionary<Type, HashSet<string>> ValidateCurveTypes = new()
    {
        [typeof(xml.cfg.skill.Line)] = ["Velocity", "Acceleration"],
        [typeof(xml.cfg.skill.OnGround)] = ["Velocity", "Acceleration"],
        [typeof(xml.cfg.skill.AdditiveAcc)] = ["Acceleration"],
    };

    public static bool ValidateCurveParam(Type curveType, string paramType) =>
        ValidateCurveTypes.TryGetValue(curveType, out HashSet<string>? types) && types.Contains(paramType);

    /// <summary>The first modifier that starts or ends after the object's flight, or changes what its curve cannot, fails the check.</summary>
    /// <param name="args">The trace object's record as first element, when its curve is to be checked too.</param>
    public static bool Validate(List<ActionModifier> modifiers, float duration, out string info, params object[] args)
    {
        xml.cfg.skill.TraceCurve? curve = args.FirstOrDefault() is TraceObject trace ? trace.tracecurve : null;
        foreach (ActionModifier modifier in modifiers)
        {
            if (modifier.timeline > duration)
                return Fail(out info, "修改器开始时间不能大于总时长！");
            if (modifier is StateModifier state && state.timeline + state.life > duration)
                return Fail(out info, "修改器结束时间不能超过总时长！");
            if (modifier is not CurveParamsModifier curveParams)
                continue;
            if (curveParams.curveparams.Count == 0)
                return Fail(out info, "曲线修参数改器没有设置参数");
            if (curve is null)
                continue;
            foreach (CurveParam param in curveParams.curveparams.Where(p => !ValidateCurveParam(curve.GetType(), p.paramType)))
                return Fail(out info, string.Format("不支持参数[{0}]修改!", CurveParamHelper.GetDisplayName(param.paramType)));
        }
        info = "";
        return true;
    }

    private static bool Fail(out string info, string message)
    {
        info = message;
        return false;
    }
}

/// <summary>A curve parameter kind: its caption and the record class that holds its value.</summary>
public sealed record CurveTypeInfo(string name, Type type);

/// <summary>The captions of the curve parameters a modifier can change.</summary>
public static class CurveParamHelper
{
    public static readonly string[] CurveParamTypeLables = ["速度", "加速度"];

    public static readonly Dictionary<string, CurveTypeInfo> CurveTypeInfos = new()
    {
        ["Velocity"] = new CurveTypeInfo(CurveParamTypeLables[0], typeof(CurveFloatParam)),
        ["Acceleration"] = new CurveTypeInfo(CurveParamTypeLables[1], typeof(CurveFloatParam)),
    };

    public static CurveTypeInfo GetCurveTypeInfo(string paramType) => CurveTypeInfos[paramType];

    public static float FloatValue(CurveParam curveParam) => ((CurveFloatParam)curveParam).value;

    public static string GetDisplayName(string paramType) =>
        CurveTypeInfos.TryGetValue(paramType, out CurveTypeInfo? info) ? info.name : paramType;
}

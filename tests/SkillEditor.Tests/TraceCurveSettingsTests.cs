/*
 * Checks the settings that say which curves each kind of trace object may use, and the checks and
 * defaults of the curves themselves. The settings are static and filled from the configuration
 * tables, so a test that reads them first puts a fixture tree in use and reloads, where an empty
 * string means success.
 */
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests;

using xml.cfg.skill;

/// <summary>
/// Tests of one collection do not run in parallel, which matters here because they reload and alter
/// static tables.
/// </summary>
[Collection(EditorCollection.Name)]
public class TraceCurveSettingsTests
{
    [Fact]
    public void A_trace_object_offers_the_curves_of_its_table_row()
    {
        new FixtureTree().Use();
        Assert.Equal("", ActionSettings.ReLoadAll());

        Assert.Equal(["直线", "追踪目标"], TraceCurveSettings.GetTraceObjectCurveLabels(typeof(FlyWeapon)));
        Assert.Equal(1, TraceCurveSettings.GetCurveTypeIndex(typeof(FlyWeapon), typeof(TraceToTarget)));
        // Bounce is not among the two curves of FlyWeapon, and the index falls back to 0, the same
        // answer as for the first curve.
        Assert.Equal(0, TraceCurveSettings.GetCurveTypeIndex(typeof(FlyWeapon), typeof(Bounce)));
        // The row has two curves, so 2 is the first index past its end and gives null.
        Assert.Null(TraceCurveSettings.GetCurveType(typeof(FlyWeapon), 2));
        var line = Assert.IsType<Line>(TraceCurveSettings.GetDefaultCurve(typeof(FlyWeapon)));
        Assert.Equal((20f, -15f, 15f), (line.velocity, line.minangle, line.maxangle));
        Assert.Empty(TraceCurveSettings.GetTraceObjectCurveLabels(typeof(Bomb)));
        Assert.Null(TraceCurveSettings.GetDefaultCurve(typeof(Bomb)));
    }

    [Fact]
    public void A_curve_kind_without_a_label_fails_the_settings_with_its_name()
    {
        new FixtureTree().Use();
        Assert.Equal("", ActionSettings.ReLoadAll());
        // Leaves the bad row as the only one, so the error can come from nothing else.
        cfg.CfgMgr.traceobjectcurves.Clear();
        var row = new cfg.skill.TraceObjectCurves(cfg.DataStream.FromLines(["Bomb", "1", "NoneCurve"]));
        cfg.CfgMgr.traceobjectcurves["Bomb"] = row;

        var error = Assert.Throws<KeyNotFoundException>(TraceCurveSettings.Init);
        Assert.Contains("NoneCurve", error.Message);
        // A failed Init must leave no half-filled table behind.
        Assert.Empty(TraceCurveSettings.TraceObjectCurves);
    }

    /// <summary>
    /// Out and stay take 1 + 0.5 = 1.5 s. A life of 1.2 is too short, while exactly 1.5 passes, so
    /// the limit itself is allowed. The last row has enough life but no return speed.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 10f, 1.2f, false, "单程时间 + 停留时间 > 总飞行时间")]
    [InlineData(1f, 0.5f, 10f, 1.5f, true, "")]
    [InlineData(1f, 0.5f, 0f, 1.5f, false, "返程速度必须大于0")]
    public void A_boomerang_must_return_within_the_flight_time(float returntime, float staytime, float returnvelocity, float life, bool valid, string message)
    {
        var curve = new Cyclotron { returntime = returntime, staytime = staytime, returnvelocity = returnvelocity };
        Assert.Equal(valid, curve.CheckValidate(out string info, life));
        Assert.Equal(message, info);
        Assert.True(new Line().CheckValidate(out _, 0f));
    }

    [Fact]
    public void New_curves_start_with_their_defaults()
    {
        Assert.Equal((9, 16), (new TraceToTargetFixTime().ease, new TraceToTargetFixTime().targetbindtype));
        Assert.Equal((0f, 20f), (new SurroundTrace().tracevelocity, new StayTrace().tracevelocity));
        Assert.Equal(14, TraceCurveSettings.TraceTypeNames.Count);
    }
}

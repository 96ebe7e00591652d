using Config.Tests.Samples;

namespace Config.Tests;

/// <summary>The line counts stated for records with every collection empty, across the areas.</summary>
public class SampleLineCountTests
{
    [Theory]
    // map and common: a record's own lines, without a type-name line
    [InlineData("cfg.map.BeizerVertex", 9)]
    [InlineData("cfg.map.IndexedCircleRegion", 8)]
    [InlineData("cfg.map.FixedPoint", 6)]
    [InlineData("cfg.map.CircleRegionSet", 2)]
    [InlineData("cfg.map.MapConfig", 7)]
    [InlineData("cfg.common.CameraInfo", 10)]
    [InlineData("cfg.common.RepeatAbsoluteTime", 7, false)]
    [InlineData("cfg.common.AbsoluteTimeEveryDayRange", 18, false)]
    [InlineData("cfg.common.AfterOpenServerEveryDayRange", 14, false)]
    [InlineData("cfg.common.EveryDayHourRange", 10, false)]
    [InlineData("cfg.common.RepeatAbsoluteTimeRange", 13, false)]
    [InlineData("cfg.common.Timer", 9)]
    // ai
    [InlineData("cfg.ai.IntegerEnv", 3)]
    [InlineData("cfg.ai.TeamPVPMain", 6)]
    [InlineData("cfg.ai.GuildBattleMain", 3)]
    // periodactivity
    [InlineData("cfg.periodactivity.SJLevelInfo", 5)]
    [InlineData("cfg.periodactivity.LevelInfo", 10)]
    // buff: a buff's 32 scalar lines and its effect count
    [InlineData("cfg.buff.Buff", 33)]
    [InlineData("cfg.buff.Bleed", 13)]
    [InlineData("cfg.buff.LifeBind", 3)]
    [InlineData("cfg.buff.SetAbnormalState", 4)]
    [InlineData("cfg.buff.SpawnChain", 4)]
    [InlineData("cfg.buff.SpawnObject", 7)]
    // world, roles, client settings and editor findings
    [InlineData("cfg.pet.KillMonster", 11)]
    [InlineData("cfg.appearance.TypeHuntWorm", 19)]
    [InlineData("cfg.ui.NpcServiceType", 9)]
    [InlineData("cfg.editor.checkresource.TextureReport", 6)]
    [InlineData("cfg.editor.checkresource.SceneObjectReport", 7)]
    [InlineData("cfg.tips.BroadcastCfg", 6)]
    [InlineData("cfg.fairy.fairy_config", 39)]
    // follow: seven lines, the cost inline (the description's "eight" counts one too many)
    [InlineData("cfg.follow.followsetting", 7)]
    public void A_record_with_empty_collections_takes_the_stated_lines(string name, int lines, bool withTypeLine = true)
    {
        Type type = Families.Records.Single(t => t.FullName == name);
        var sampler = new LineSampler(new SampleValues(), _ => 0);
        // A member of a family stands behind its type-name line.
        if (withTypeLine && type.BaseType != typeof(cfg.CfgObject))
            sampler.Lines.Add(name);
        sampler.WriteFields(type, 0);
        Assert.Equal(lines, sampler.Lines.Count);
    }
}

/*
 * Checks the development-time reports: coloured validation text, the volume listing, the effect
 * counts and the log of UI rebuilds. The tests build game objects by hand and compare what the
 * static helpers return, or what the log capture caught during a tick of the engine loop. The
 * effect monitor is a shared instance that outlives a test unless it is destroyed, so Dispose
 * removes it before the loop quits.
 */
using Engine;
using Engine.UI;
using Game.Monitor;
using Game.Tools;
using GameCommon.Res;

using Game.Tests.Util;

namespace Game.Tests.launcher;

[Collection(LauncherCollection.Name)]
public sealed class DevelopmentMonitorTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        // InstanceObject can be read without bringing a monitor into being, so a test that used
        // none has nothing to destroy here.
        if (EffectMonitor.InstanceObject is { } monitor) Engine.Object.DestroyImmediate(monitor);
        _loop.Quit();
    }

    [Theory]
    [InlineData("x", false, "<color=red>x</color>")]
    [InlineData("ok", true, "<color=green>ok</color>")]
    public void Validated_text_is_green_or_red(string info, bool validate, string expected) =>
        Assert.Equal(expected, MonitorUtil.GetValidateInfo(info, validate));

    [Fact]
    public void Volumes_are_reported_highest_priority_first_inactive_ones_too_with_their_components()
    {
        var world = new GameObject("world");
        var low = new GameObject("low").AddComponent<Volume>();
        // Under world, low is reported by its path "world/low", and switching world off makes it
        // inactive while high stays active.
        low.Transform.SetParent(world.Transform, false);
        low.Priority = 1f;
        var high = new GameObject("high").AddComponent<Volume>();
        high.Priority = 5f;
        high.Weight = 0.5f;
        var profile = new VolumeProfile();
        profile.Add<Bloom>();
        // An inactive component inside an active volume: its own line turns red while the volume
        // around it stays green.
        profile.Add<Vignette>().Active = false;
        high.SharedProfile = profile;
        world.SetActive(false);

        var report = MonitorUtil.LogVolumeInfo();

        var expectedHigh = "Name : high\nPriority : 5\nWeight : 0.5\nLayer : Default\nIsActive : True\n"
            + "<color=green>|-Name : Bloom\n</color><color=red>|-Name : Vignette\n</color>";
        Assert.Equal(expectedHigh, MonitorUtil.GetVolumeInfo(high));
        Assert.Equal("==================================\n<color=green>【1】" + expectedHigh + "</color>"
            + "==================================\n<color=red>【2】Name : world/low\nPriority : 1\nWeight : 1\nLayer : Default\nIsActive : False\n</color>",
            report);
    }

    [Fact]
    public void Effects_join_only_a_monitor_that_exists_and_are_listed_busiest_first()
    {
        // Particle children are attached before mesh children, so the child index tells the kind:
        // in an effect with 1 system and 3 meshes, child 0 is the system and child 3 the last
        // mesh.
        EffectBehaviour Effect(string name, int systems, int meshes)
        {
            var root = new GameObject(name);
            for (var i = 0; i < systems; i++)
            {
                var part = new GameObject("ps" + i);
                part.Transform.SetParent(root.Transform, false);
                part.AddComponent<ParticleSystem>();
                part.AddComponent<ParticleSystemRenderer>();
            }
            for (var i = 0; i < meshes; i++)
            {
                var part = new GameObject("mesh" + i);
                part.Transform.SetParent(root.Transform, false);
                part.AddComponent<MeshRenderer>();
            }
            var effect = root.AddComponent<EffectBehaviour>();
            effect.OnCreate();
            return effect;
        }
        var early = Effect("early", 3, 0);
        EffectMonitor.Add(early);
        // Adding an effect while no monitor exists drops it and creates none; the first use of
        // Instance below does that.
        Assert.Null(EffectMonitor.InstanceObject);

        var one = Effect("one", 1, 2);
        var two = Effect("two", 2, 0);
        var tie = Effect("tie", 1, 3);
        foreach (var effect in new[] { one, two, tie }) EffectMonitor.Instance.Effects.Add(effect);
        EffectMonitor.Add(early);
        EffectMonitor.Remove(early);

        // More particle systems come first, and equal counts are settled by mesh renderers: two
        // has 2 systems, tie and one have 1 each, with 3 meshes against 2. The effects went in as
        // one, two, tie, so insertion order can't explain the result.
        Assert.Equal(["two", "tie", "one"], EffectMonitor.Instance.GetEffectList().Select(e => e.GameObject.Name));
        // Systems are 1 + 2 + 1 = 4 and renderers 2 + 0 + 3 = 5, so the particle systems' own
        // renderers are not counted.
        Assert.Equal((4, 5), (EffectMonitorUtil.TotalActiveParticleSystemCount(), EffectMonitorUtil.TotalActiveRendererCount()));
        tie.Transform.GetChild(3).GameObject.SetActive(false);
        two.Transform.GetChild(0).GameObject.SetActive(false);
        // One child of each was switched off: two goes from 2 systems to 1, tie from 3 meshes to
        // 2.
        Assert.Equal((1, 2), (EffectMonitorUtil.ActiveParticleSystemCount(two), EffectMonitorUtil.ActiveRendererCount(tie)));
        Assert.Equal(0, EffectMonitorUtil.ActiveRendererCount(null));
    }

    [Fact]
    public void Pending_layouts_and_dirty_graphics_are_reported_each_frame()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var image = new GameObject("Icon").AddComponent<Image>();
        image.Transform.SetParent(canvas.Transform, false);
        new GameObject("log").AddComponent<UIMeshRebuildLog>();
        // The canvas and image are new, so this first tick still has their layout and graphic work
        // pending for the log component to report.
        _loop.Tick(0.02f);
        Assert.Contains("Canvas引起网格layout重建", _log.Errors);
        Assert.Contains("Icon引起Canvas网格Graphic重建", _log.Errors);
    }
}

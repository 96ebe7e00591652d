/*
 * Steps a CircleSpawnSfx through a hand-driven engine loop and checks when its copies appear,
 * where they stay and when they go. The loop's clock delegate returns a constant 0, so time moves
 * only by the steps given to Tick. Spawner builds the object under test, Run advances it and
 * gathers spawn times, and the tests compare these with fixed lists.
 */
using System.Numerics;
using Engine;
using Game.Tests.Util;
using GameCommon.Res;

namespace Game.Tests.world;

[Collection(EngineLoopCollection.Name)]
public sealed class CircleSpawnSfxTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _loop.Quit();
    }

    /// <summary>
    /// The template becomes child 0 of the spawner's object, which is why the check after disabling
    /// skips one child.
    /// </summary>
    private static CircleSpawnSfx Spawner()
    {
        var effect = new GameObject("effect");
        var template = new GameObject("ring");
        template.Transform.SetParent(effect.Transform, false);
        var spawner = effect.AddComponent<CircleSpawnSfx>();
        spawner.sfxObject = template;
        return spawner;
    }

    /// <summary>The times at which copies appeared, running in steps of 0.25 s up to the given time.</summary>
    private List<float> Run(CircleSpawnSfx spawner, float until, Vector3 velocity)
    {
        var spawned = new List<float>();
        var seen = 0;
        // Stopping 0.0001 s short keeps float error from adding a step at the end.
        while (Time.TimeSinceStart < until - 1e-4f)
        {
            spawner.Transform.Position += velocity * 0.25f;
            _loop.Tick(0.25f);
            var last = spawner.activeEffects.Count > 0 ? spawner.activeEffects[^1] : null;
            // The newest copy is last in the list, and it counts only if it is later than the last
            // recorded time. Quarter-second times survive rounding to two decimals, so a copy that
            // stays newest for several steps is recorded once.
            if (last != null && last.spawnTime > (seen == 0 ? -1f : spawned[^1]))
            {
                spawned.Add(MathF.Round(last.spawnTime, 2));
                seen++;
            }
        }
        return spawned;
    }

    [Fact]
    public void Standing_still_leaves_a_copy_every_half_life_and_each_lives_its_life()
    {
        var spawner = Spawner();
        var spawned = Run(spawner, 5f, Vector3.Zero);
        // The gaps of 1.5 s are half of the 3 s life. At 5 s the copies from 0.25 and 1.75 are
        // 4.75 s and 3.25 s old and gone, which leaves two.
        Assert.Equal([0.25f, 1.75f, 3.25f, 4.75f], spawned);
        Assert.All(spawner.activeEffects, c => Assert.True(Time.TimeSinceStart - c.spawnTime < 3f));
        Assert.Equal(2, spawner.activeEffects.Count);
    }

    [Fact]
    public void Moving_on_leaves_a_copy_every_interval_that_stays_where_it_was_left()
    {
        var spawner = Spawner();
        // At 4 units a second a step covers 1 unit, so the copies come two steps and 2 units
        // apart.
        var spawned = Run(spawner, 2f, new Vector3(4f, 0f, 0f));
        Assert.Equal([0.25f, 0.75f, 1.25f, 1.75f], spawned);
        var first = spawner.activeEffects[0];
        Assert.Equal(first.spawnPos, first.gameObject!.Transform.Position);
        Assert.NotEqual(spawner.Transform.Position, first.spawnPos);

        // the effect on the same object finds the spawner among its components and tells it of the fade
        var effect = spawner.GameObject.AddComponent<EffectBehaviour>();
        effect.OnCreate();
        effect.FadeOut();
        Assert.True(spawner.stopSpawn);
        // A new Run starts with an empty list and records the copy from 1.75 s again, so only
        // times after 2 s would be new spawns.
        Assert.DoesNotContain(Run(spawner, 3f, new Vector3(4f, 0f, 0f)), t => t > 2f);

        spawner.Enabled = false;
        Assert.Empty(spawner.activeEffects);
        Assert.All(spawner.Transform.GetChild(0).Parent!.Children.Skip(1), c => Assert.False(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void Missing_template_is_reported_at_each_enable_and_nothing_spawns()
    {
        var root = new GameObject("root");
        var effect = new GameObject("effect");
        effect.Transform.SetParent(root.Transform, false);
        var spawner = effect.AddComponent<CircleSpawnSfx>();
        _loop.Tick(0.5f);
        Assert.Empty(spawner.activeEffects);
        // Exactly one error after a tick shows that the report is not repeated by the frame
        // update.
        var error = Assert.Single(_log.Errors);
        Assert.StartsWith("CircleSpawnSfx:sfxObject is null!", error);
        Assert.Contains("effect", error);
    }
}

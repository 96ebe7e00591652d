/*
 * Drives two lightning components with hand-made ticks: UVChainLightning, which draws a jagged
 * line between two transforms, and Lightning, which switches a flash object on and off. Bolt
 * builds the first with both ends in place, and its tests read the points back from the
 * LineRenderer. The loops get a real-time clock fixed at zero, so time moves only by what is
 * passed to Tick.
 */
using System.Numerics;
using Engine;
using Game.Tests.Util;

namespace Game.Tests.terrain.effects;

[Collection(EngineLoopCollection.Name)]
public sealed class LightningTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);

    /// <summary>
    /// The time scale is static and one test sets it to 0; left there, it would pause whatever test
    /// runs next.
    /// </summary>
    public void Dispose() => Time.TimeScale = 1f;

    /// <summary>
    /// The object is activated before start and target are set, so the first enabling finds no
    /// ends. A test that needs a build on enabling has to switch the object off and on again.
    /// </summary>
    private static (UVChainLightning bolt, LineRenderer line, Transform from, Transform to) Bolt(bool update = true)
    {
        var go = new GameObject("bolt");
        go.SetActive(false);
        var line = go.AddComponent<LineRenderer>();
        var bolt = go.AddComponent<UVChainLightning>();
        bolt.update = update;
        var from = new GameObject("from").Transform;
        var to = new GameObject("to").Transform;
        to.Position = new Vector3(20f, 0f, 0f);
        go.SetActive(true);
        bolt.start = from;
        bolt.target = to;
        return (bolt, line, from, to);
    }

    /// <summary>
    /// Detail is left at its default of 1. A displacement of 15 goes 7.5, 3.75, 1.875, 0.9375, so
    /// four halvings make 16 segments and 17 points. With 0.5 it is already below 1, nothing is
    /// split and only the two ends remain.
    /// </summary>
    [Theory]
    [InlineData(15f, 17)]
    [InlineData(0.5f, 2)]
    public void Bolt_runs_from_start_to_target_in_halved_steps(float displacement, int points)
    {
        var (bolt, line, from, to) = Bolt();
        bolt.yOffset = 2f;
        bolt.displacement = displacement;
        // The bolt is rebuilt as it updates, so the count and the ends are checked over several
        // ticks and not just the first.
        for (var i = 0; i < 3; i++)
        {
            _loop.Tick(0.05f);
            Assert.Equal(points, line.PositionCount);
            Assert.Equal(from.Position + new Vector3(0f, 2f, 0f), line.GetPosition(0));
            Assert.Equal(to.Position + new Vector3(0f, 2f, 0f), line.GetPosition(points - 1));
        }
        Assert.True(line.Enabled);
        // No tick follows: clearing the target must hide the line at once.
        bolt.target = null;
        Assert.False(line.Enabled);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Detail_of_zero_or_less_is_refused(float detail)
    {
        var (bolt, _, _, _) = Bolt();
        // Halving can't bring a displacement below a limit of zero or less, so the splitting would
        // have no proper end. NaN has a row of its own because a plain "less than or equal to
        // zero" test is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => bolt.detail = detail);
        Assert.Equal(1f, bolt.detail);
    }

    [Fact]
    public void Drifting_bolt_reaches_its_targets_after_the_drift_time_and_stays()
    {
        var (bolt, line, _, _) = Bolt(update: false);
        // With update off the bolt is built on enabling, and this is the first enabling that has
        // both ends.
        bolt.GameObject.SetActive(false);
        bolt.GameObject.SetActive(true);
        var built = Enumerable.Range(0, line.PositionCount).Select(line.GetPosition).ToArray();
        // Ten ticks make 0.5 s, by which time the drift must be over.
        for (var i = 0; i < 10; i++) _loop.Tick(0.05f);
        var reached = Enumerable.Range(0, line.PositionCount).Select(line.GetPosition).ToArray();
        Assert.All(built.Zip(reached), p =>
        {
            Assert.InRange(MathF.Abs(p.First.X - p.Second.X), 0f, 1f);
            Assert.InRange(MathF.Abs(p.First.Z - p.Second.Z), 0f, 1f);
        });
        // Without this a bolt that never moved would pass the range checks above.
        Assert.Contains(built.Zip(reached), p => p.First != p.Second);
        for (var i = 0; i < 4; i++) _loop.Tick(0.05f);
        Assert.Equal(reached, Enumerable.Range(0, line.PositionCount).Select(line.GetPosition));
    }

    [Fact]
    public void Enabling_while_paused_builds_nothing()
    {
        var (bolt, line, _, _) = Bolt(update: false);
        bolt.GameObject.SetActive(false);
        // Emptied so that any build during the pause would show up as a count above zero.
        line.PositionCount = 0;
        Time.TimeScale = 0f;
        bolt.GameObject.SetActive(true);
        _loop.Tick(0.05f);
        Assert.Equal(0, line.PositionCount);
    }
}

[Collection(EngineLoopCollection.Name)]
public sealed class WeatherLightningTests
{
    private readonly EngineLoop _loop = new(() => 0d);

    [Fact]
    public void Flash_without_thunder_clips_shows_and_goes_silently_and_holds_its_place()
    {
        var go = new GameObject("weather");
        go.SetActive(false);
        var flash = new GameObject("flash");
        flash.SetActive(false);
        var weather = go.AddComponent<Lightning>();
        weather.lightning = flash;
        // Equal bounds leave one possible value for the dark time, so the flashes come often
        // enough for the 10 s simulated below.
        weather.offMin = weather.offMax = 1f;
        go.SetActive(true);
        var shownAt = new List<float>();
        var hiddenAt = new List<float>();
        var wasOn = false;
        for (var i = 0; i < 200; i++)
        {
            _loop.Tick(0.05f);
            if (flash.ActiveSelf && !wasOn)
            {
                shownAt.Add(Time.TimeSinceStart);
                go.Transform.Position = new Vector3(5f, 0f, 0f);
                // A tick of zero length runs the updates without moving the clock, so the place
                // can be checked without upsetting the measured times.
                _loop.Tick(0f);
                Assert.Equal(Vector3.Zero, go.Transform.Position);
            }
            if (!flash.ActiveSelf && wasOn) hiddenAt.Add(Time.TimeSinceStart);
            wasOn = flash.ActiveSelf;
        }
        Assert.True(shownAt.Count >= 2);
        // Zip stops at the shorter list, so a flash still showing when the loop ends is left out.
        Assert.All(shownAt.Zip(hiddenAt), p => Assert.InRange(p.Second - p.First, 0.25f, 2.2f));
    }
}

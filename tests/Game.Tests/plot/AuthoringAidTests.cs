/*
 * Tests two plot authoring helpers: the static settings object, which is made when it is needed,
 * and the ruler, which updates its distance on each tick while both ends are set.
 */
using System.Numerics;
using Engine;
using Plot;

namespace Game.Tests.plot;

public sealed class AuthoringAidTests : PlotFixture
{
    [Fact]
    public void The_settings_are_made_on_first_read_and_again_after_they_were_destroyed()
    {
        PlotSetting.setting = null!;
        Assert.Equal("zh-cn", PlotSetting.language);
        var first = PlotSetting.setting;
        PlotSetting.language = "en";
        Assert.Same(first, PlotSetting.setting);
        Assert.Equal("Assets/GameTools/Plot/Resource/Icon/", PlotSetting.iconPath);

        // The static property may still refer to the destroyed object, yet the next read must give
        // the default again and not "en".
        Engine.Object.DestroyImmediate(first);
        Assert.Equal("zh-cn", PlotSetting.language);
    }

    [Fact]
    public void The_ruler_measures_while_both_ends_are_set_and_keeps_its_last_distance_otherwise()
    {
        var ruler = new GameObject("ruler").AddComponent<PlotObjectRuler>();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.Position = new Vector3(3f, 4f, 0f);
        ruler.source = a;
        ruler.target = b;
        Loop.Tick(0.25f);
        Assert.Equal(5f, ruler.distance, 4);

        ruler.target = null;
        // Measured again, the distance would be √(6² + 4²) ≈ 7.21, so a result of 5 shows that the
        // old value was kept.
        a.Position = new Vector3(9f, 0f, 0f);
        Loop.Tick(0.25f);
        Assert.Equal(5f, ruler.distance, 4);
    }
}

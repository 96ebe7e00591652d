/*
 * Tests a box that marks a range in the world: where it is placed, how it is scaled, and how a
 * delayed hide behaves when the box is shown again.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.ui;

public sealed class RangeCubeTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// With the box shown at y 5, the range 0 to 4 has its middle at 2, so the centre is 7 and the
    /// height 4. The range 3 to 3 gives 5 + 3 = 8.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, 7f, 4f)]
    [InlineData(3f, 3f, 8f, 2f)] // no height: two units, centred on the lower height
    public void Show_places_scales_and_offsets_the_cube(float yMin, float yMax, float centreY, float height)
    {
        var range = new RangeCube();
        range.Init(2, 3, yMin, yMax, new Vector3(0, 0, 1), Color.Red);
        Assert.False(range.Active);
        range.Show(new Vector3(10, 5, 10), Quaternion.Identity);
        Assert.True(range.Active);
        var cube = range.m_Cube!.Transform;
        Assert.Equal(new Vector3(10, centreY, 11), cube.Position);
        Assert.Equal(new Vector3(2, height, 3), cube.LocalScale);
    }

    [Fact]
    public void A_show_within_the_delay_stops_the_pending_hide()
    {
        var range = new RangeCube();
        range.Init(1, 1, 0, 1, Vector3.Zero, Color.White);
        range.Show(Vector3.Zero, Quaternion.Identity);
        range.Hide(1.5f);
        // These 30 frames must stay inside the 1.5 second delay, and the 120 after the second show
        // must outlast it.
        _ui.Frames(30);
        range.Show(Vector3.Zero, Quaternion.Identity);
        _ui.Frames(120);
        Assert.True(range.Active);
        range.Hide(0.5f);
        _ui.Frames(60);
        Assert.False(range.Active);
        range.Release();
        Assert.Null(range.m_Cube);
        Assert.False(range.Active);
    }
}

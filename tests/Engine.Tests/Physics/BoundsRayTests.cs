using System.Numerics;

namespace Engine.Tests.Physics;

public sealed class BoundsRayTests
{
    [Theory]
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, true, 4f)]   // straight at a face
    [InlineData(-5f, 1f, 0f, 1f, 0f, 0f, true, 4f)]   // along the top face: touching counts
    [InlineData(-5f, 1.01f, 0f, 1f, 0f, 0f, false, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, true, 0f)]    // from inside
    [InlineData(5f, 0f, 0f, 1f, 0f, 0f, false, 0f)]   // box behind the ray
    [InlineData(-5f, -5f, 0f, 1f, 1f, 0f, true, 5.656854f)] // into a corner edge at 45 degrees
    public void A_ray_meets_the_box_at_its_entry_distance(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        var bounds = new Bounds(Vector3.Zero, new Vector3(2));

        Assert.Equal(hits, bounds.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var found));
        Assert.Equal(distance, found, 4);
        Assert.Equal(hits, bounds.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz))));
    }
}

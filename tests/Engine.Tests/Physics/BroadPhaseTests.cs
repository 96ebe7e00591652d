/*
 * Checks Physics.Raycast against a plain search that tests each collider in turn. One test
 * scatters 300 colliders and 400 rays, then calls Compare three times: on the fresh scene, after
 * half the colliders have moved, and after a third are destroyed. The list of colliders must match
 * the world at each call, since the plain search reads only that list.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public sealed class BroadPhaseTests
{
    /// <summary>The nearest hit found by testing every collider in turn.</summary>
    private static (Collider? Collider, float Distance) EveryCollider(List<Collider> colliders, Ray ray)
    {
        Collider? best = null;
        var nearest = float.PositiveInfinity;
        foreach (var collider in colliders)
        {
            // The nearest distance so far is also the limit for the next ray test. On a tie the
            // earlier collider stays. If nothing is hit, the result is null with an infinite
            // distance.
            if (collider.Raycast(ray, out var hit, nearest) && (hit.Distance < nearest || best == null))
            {
                nearest = hit.Distance;
                best = collider;
            }
        }
        return (best, nearest);
    }

    [Fact]
    public void The_tree_finds_the_same_nearest_hits_as_testing_every_collider_while_colliders_move_and_go()
    {
        using var kit = new PhysicsWorldKit();
        // The fixed seed repeats the same scene on each run. An extra draw anywhere shifts all the
        // values after it.
        var random = new Random(3);
        // Spreads evenly around zero: a draw of 0.75 with a half of 40 gives 20.
        float Spread(float half) => (random.NextSingle() * 2f - 1f) * half;
        var mesh = PrimitiveMeshes.Sphere(6, 4);
        var colliders = new List<Collider>();
        for (var i = 0; i < 300; i++)
        {
            var go = new GameObject($"c{i}");
            go.Transform.Position = new Vector3(Spread(40), Spread(5), Spread(40));
            go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Spread(3), Spread(3), 0);
            go.Transform.LocalScale = new Vector3(0.5f + random.NextSingle() * 2f);
            Collider collider = (i % 4) switch
            {
                0 => go.AddComponent<BoxCollider>(),
                1 => go.AddComponent<SphereCollider>(),
                2 => go.AddComponent<CapsuleCollider>(),
                _ => go.AddComponent<MeshCollider>(),
            };
            if (collider is MeshCollider meshCollider) meshCollider.SharedMesh = mesh;
            colliders.Add(collider);
        }
        // The array fixes the rays. Left as a lazy query, each Compare would draw new ones.
        var rays = Enumerable.Range(0, 400)
            .Select(_ => new Ray(new Vector3(Spread(45), Spread(8), Spread(45)), new Vector3(Spread(1), Spread(0.3f), Spread(1))))
            .ToArray();

        void Compare()
        {
            // Carries the transforms changed since the last query over to the physics world before
            // any ray is cast.
            Engine.Physics.SyncTransforms();
            var hits = 0;
            foreach (var ray in rays)
            {
                var expected = EveryCollider(colliders, ray);
                var found = Engine.Physics.Raycast(ray, out var hit, float.PositiveInfinity, Engine.Physics.AllLayers);
                Assert.Equal(expected.Collider != null, found);
                if (!found) continue;
                hits++;
                // Both normalise the direction their own way; near-tangent hits far out magnify that.
                Assert.True(MathF.Abs(expected.Distance - hit.Distance) <= 1e-4f * MathF.Max(1f, expected.Distance),
                    $"Expected a hit at {expected.Distance}, the tree found {hit.Distance}.");
            }
            // Guards against an empty success: if nearly all rays missed, both searches would
            // agree without testing much. More than 40 of the 400 must hit.
            Assert.True(hits > rays.Length / 10, $"Only {hits} rays hit anything.");
        }

        Compare();
        foreach (var collider in colliders.Where((_, i) => i % 2 == 0))
            collider.Transform.Position += new Vector3(Spread(10), Spread(2), Spread(10));
        Compare();
        // Copied to an array first, because the loop removes from the list it filters.
        foreach (var collider in colliders.Where((_, i) => i % 3 == 0).ToArray())
        {
            Object.DestroyImmediate(collider.GameObject);
            colliders.Remove(collider);
        }
        Compare();
    }
}

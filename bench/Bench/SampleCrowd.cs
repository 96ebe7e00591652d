using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// The sample's character, many times over, each walking in place: a crowd on a map for the frame benchmarks. Its clip
/// players leave the pose unwritten while no camera sees them, as the game's non-player characters' animators do.
/// </summary>
internal static class SampleCrowd
{
    public const int Count = 200;

    private static readonly string HeroPath =
        Path.Combine(AppContext.BaseDirectory, "game", "bundles", "character", "sample_hero", "sample_hero.glb");

    /// <summary>
    /// A grid 20 wide and 10 deep, a metre and a half apart, on the level of <paramref name="near"/>: its near row's
    /// middle there, its rows going on along <paramref name="away"/>.
    /// </summary>
    /// <returns>The crowd's root, which switches it on and off as one.</returns>
    public static GameObject Spawn(Vector3 near, Vector3 away)
    {
        var root = new GameObject("Crowd");
        var model = GltfImporter.Load(HeroPath);
        away = Vector3.Normalize(away with { Y = 0f });
        var across = new Vector3(away.Z, 0f, -away.X);
        for (var i = 0; i < Count; i++)
        {
            var character = Engine.Object.Instantiate(model.Template);
            character.Transform.SetParent(root.Transform, false);
            character.Transform.Position = near + across * ((i % 20 - 9.5f) * 1.5f) + away * (i / 20 * 1.5f);
            var player = character.AddComponent<Engine.Animation>();
            foreach (var clip in model.Clips) player.AddClip(clip);
            player.WrapMode = WrapMode.Loop;
            player.CullingType = AnimationCullingType.BasedOnRenderers;
            player.Play("walk");
        }
        return root;
    }
}

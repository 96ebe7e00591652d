using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Raylib;

namespace Engine.Tests.Particles;

/// <summary>
/// An effect made while its map loads and kept in a pool, drawn in a window: its program is made as it first becomes
/// active, so the frame it first shows in draws with what is made.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class PooledEffectWindowTests
{
    // What a program made at the first draw costs (the program, its uniforms' locations) is well above this.
    private const long OneOff = 256;

    // Each round's effect has a shader of its own, never drawn before: its first frame shown costs no more than its
    // next showing's first frame, when everything it draws with has long been made.
    [NeedsDisplayFact]
    public void A_pooled_effects_first_frame_drawn_costs_what_a_later_showings_does()
    {
        var window = new RaylibBackend(320, 240, "Pooled effect");
        Graphics.UseBackend(window);
        var loop = new EngineLoop();
        EffectSimulator.Attach(loop);
        var pass = new RenderPass(loop);
        try
        {
            var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.Transform.Position = new Vector3(0f, 0f, -6f);
            void Frame()
            {
                loop.Tick(1f / 60f);
                pass.Present();
            }
            long Showing(GameObject effect)
            {
                var cost = ThreadAllocation.Of(() =>
                {
                    effect.SetActive(true); // out of the pool: it plays on waking
                    Frame();
                });
                for (var frame = 0; frame < 30; frame++) Frame();
                effect.SetActive(false);
                Frame();
                return cost;
            }
            // another effect shown first: the frame's lists and the loop's registries have grown to hold a showing one
            Showing(PooledSpark(BuiltinShaders.ParticlesAlphaBlended));
            Showing(PooledSpark(BuiltinShaders.ParticlesAlphaBlended));

            var first = new long[3];
            var later = new long[3];
            for (var round = 0; round < first.Length; round++)
            {
                var spark = PooledSpark(Shader.Create($"Test/PooledSpark{round}", [], RenderQueues.Transparent, drawnAs: BuiltinShaders.ParticlesAdditive).Name);
                Frame(); // the map goes on loading
                first[round] = Showing(spark);
                later[round] = Showing(spark);
            }

            Assert.True(first.Min() <= later.Min() + OneOff, $"first frames {string.Join(", ", first)} bytes, later ones {string.Join(", ", later)}");
        }
        finally
        {
            pass.Dispose();
            loop.Quit();
            Graphics.UseBackend(new NullRenderBackend());
            window.Dispose();
        }
    }

    private static GameObject PooledSpark(string shader)
    {
        var go = new GameObject("spark");
        go.SetActive(false);
        var system = go.AddComponent<ParticleSystem>();
        system.Main.Loop = false;
        system.Main.Duration = 0.2f;
        system.Main.StartLifetime = 0.6f;
        system.Main.StartSpeed = 1f;
        system.Emission.RateOverTime = 200f;
        var renderer = go.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find(shader)!);
        go.SetActive(true); // made while the map loads
        go.SetActive(false); // and put in the pool
        return go;
    }
}

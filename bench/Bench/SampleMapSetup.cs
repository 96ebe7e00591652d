using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Game.Tests.terrain.render;
using GameCommon.Res;

namespace Bench;

/// <summary>The sample map's frame benchmarks' set-up: a window (under xvfb-run, the Player's size) or the null backend, the loop and its render pass, and the map.</summary>
internal static class SampleMapSetup
{
    /// <param name="keepsFrames">Whether the null backend keeps what would have been drawn (so the frames gather it), or runs as the Player's headless run does.</param>
    public static (EngineLoop Loop, RenderPass Pass) Open(string backend, string title, bool keepsFrames = true)
    {
        if (backend == "window")
        {
            var window = new RaylibBackend(1280, 720, title);
            window.SetTargetFrameRate(0);
            Graphics.UseBackend(window);
        }
        else
        {
            Graphics.UseBackend(new NullRenderBackend(1280, 720) { KeepsFrames = keepsFrames });
        }
        var loop = new EngineLoop();
        return (loop, new RenderPass(loop));
    }

    /// <summary>The map, its grass asking the resource manager for its shader as in the game, where the shader bundle is loaded first.</summary>
    public static SampleMap Load()
    {
        ResourceManager.allShadersBundle = AssetBundle.LoadFromMemory(
            new AssetBundleBuilder().AddFolder(Path.Combine(AppContext.BaseDirectory, "samplemap", "allshaders")).ToArray());
        return new SampleMap();
    }

    public static void Close(SampleMap? map, EngineLoop loop, RenderPass pass)
    {
        map?.Dispose();
        ResourceManager.allShadersBundle?.Unload(true);
        ResourceManager.allShadersBundle = null;
        pass.Dispose();
        loop.Quit();
        Graphics.UseBackend(new NullRenderBackend());
    }
}

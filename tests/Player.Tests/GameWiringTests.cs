/*
 * Checks what GameWiring.Connect hooks up by driving the libraries it affects: file writes inside
 * and outside the storage, and scene changes with an idle clip in an audio pool. The paths and the
 * release hook are static state, so field initializers capture them before the constructor body
 * runs and Dispose puts them back. Each test calls Connect itself, after the constructor has
 * pointed PersistentDataPath at a fresh folder.
 */
using Engine;
using Object = Engine.Object;
using Game;
using GameCommon.Res;
using Player;

namespace Player.Tests;

/// <summary>The program's own wiring of the game libraries, as the Player runs it after the content has started.</summary>
[Collection(InHostCollection.Name)]
public sealed class GameWiringTests : IDisposable
{
    private readonly string _persistent = Engine.Application.PersistentDataPath;
    private readonly string _storage = Path.Combine(Path.GetTempPath(), "wiring-" + Guid.NewGuid().ToString("N"));
    private readonly string _root = LocalFileUtil.WritableRoot;
    private readonly Action _release = ResourceEnvironment.releaseAllAudio;

    public GameWiringTests()
    {
        _ = new EngineLoop(() => 0d);
        Directory.CreateDirectory(_storage);
        Engine.Application.PersistentDataPath = _storage;
    }

    public void Dispose()
    {
        foreach (var manager in Object.FindObjectsOfType<AudioManager>(true)) Object.DestroyImmediate(manager.GameObject);
        ResourceEnvironment.releaseAllAudio = _release;
        LocalFileUtil.WritableRoot = _root;
        Engine.Application.PersistentDataPath = _persistent;
        Directory.Delete(_storage, true);
    }

    [Fact]
    public void The_scripts_may_write_into_the_writable_storage_and_nowhere_else()
    {
        // A sibling of the storage under the same temporary folder, so sharing a parent must not
        // be enough to allow the write.
        var outside = Path.Combine(Path.GetTempPath(), "outside-" + Guid.NewGuid().ToString("N") + ".txt");
        GameWiring.Connect();
        Assert.True(LocalFileUtil.Write(Path.Combine(_storage, "notes.txt"), [1, 2]));
        Assert.Throws<UnauthorizedAccessException>(() => LocalFileUtil.Write(outside, [1]));
    }

    [Fact]
    public void A_scene_change_releases_the_audio_managers_idle_clips()
    {
        GameWiring.Connect();
        // This test has made no manager yet; the scene change must still not throw.
        ResourceManager.OnChangingScene();

        var manager = new GameObject("audio").AddComponent<AudioManager>();
        manager.Pool.Caching(null, "tick", new object());
        manager.Pool.Release(null, "tick", null);
        // Proves the released clip is still held as idle, so the empty check below can't pass
        // vacuously.
        Assert.Contains("tick", manager.Pool.TempKeys);
        ResourceManager.OnChangingScene();
        Assert.Empty(manager.Pool.TempKeys);
    }
}

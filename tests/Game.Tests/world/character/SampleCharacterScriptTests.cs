/*
 * Packs the sample hero model into a bundle, then checks from Lua that it can be loaded, played by
 * state hash and observed through callbacks. The constructor works in order: animator system,
 * bundle file, loader, animator settings, and last the script host. Successive _h.Run calls share
 * Lua globals, so hero, control and log set by one chunk are there for the next. Frames stepped
 * through the resource fixture move both the load and the animation clock.
 */
using Engine;
using Engine.Assets;
using Game.lua;
using Game.Tests.lua;
using Game.Tests.resource;
using GameCommon.Res;

namespace Game.Tests.world.character;

/// <summary>The scripts load the sample hero through the resource manager and drive its animation by registered hashes.</summary>
[Collection("resource")]
public sealed class SampleCharacterScriptTests : IDisposable
{
    private static readonly string Hero = Path.Combine(Game.Tests.e2e.SampleRun.ContentFolder, "bundles", "character", "sample_hero", "sample_hero.glb");
    private readonly ResourceFixture _f = new();
    private readonly HostHarness _h;
    /// <summary>
    /// Copied by the field initializer, before the constructor body lets a script register hashes,
    /// so Dispose can put the static map back as it was.
    /// </summary>
    private readonly Dictionary<int, string> _names = new(LuaHelper.hash_name_map);

    public SampleCharacterScriptTests()
    {
        AnimatorSystem.Attach(_f.Loop);
        var path = Path.Combine(_f.Packaged, "character", "sample_hero.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new AssetBundleBuilder().AddFile("sample_hero.glb", Hero).ToArray());
        ResourceManager.CreateLoader("hero", "Character").InitLoader("character/sample_hero.bundle", ResourceFixture.Async, 0);
        // the model bundle also gives the controller: one state per clip
        AssetSetting.InitAnimatorInfo("hero", EAnimatorMode.Animator, "character/sample_hero.bundle", "");
        _h = new HostHarness(LuaMgr.Instance);
        // Has to be assigned before Start, since the handler runs when the Lua state is created.
        _h.Host.Environment.StateCreated = _ => LuaHelper.Init();
        _h.Main("return { init = function() end }");
        _h.Start();
        _h.Host.OnInitDone();
        _h.Routines.FramesUntilIdle();
    }

    public void Dispose()
    {
        _h.Dispose();
        // The map is static and outlives this test, so it is emptied and refilled from the copy
        // rather than left with this test's names.
        LuaHelper.hash_name_map.Clear();
        foreach (var (hash, name) in _names) LuaHelper.hash_name_map[hash] = name;
        AssetSetting.animatorInfoDict.Remove("hero");
        _f.Dispose();
    }

    /// <summary>
    /// Reading also empties the Lua table, so each assertion sees only what was logged since the
    /// previous call. An empty log gives an empty string, which the split option turns into an
    /// empty array.
    /// </summary>
    private string[] Log() => ((string?)_h.Run("local s = table.concat(log, ','); log = {}; return s") ?? "")
        .Split(',', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_script_plays_the_heros_states_by_hash_and_hears_begin_end_and_loops()
    {
        _h.Run("""
            log = {}
            GameCommon.Res.ResourceManager.LoadGameObject('hero', function(b) hero = b end, nil)
            """);
        // The load completes through a callback some frames later, so frames are run until the
        // script's global is set.
        _f.FramesUntil(() => _h.Run("return hero ~= nil") is true);
        Assert.Equal(true, _h.Run("return hero.activeSelf"));
        _h.Run("""
            walk, attack = LuaHelper.StringToHash('walk'), LuaHelper.StringToHash('attack')
            names = { [walk] = 'walk', [attack] = 'attack' }
            control = hero.animatorControl
            control:RegistOnAnimationBegin(function(h) log[#log + 1] = 'begin ' .. names[h] end)
            control:RegistOnAnimationEnd(function(h) log[#log + 1] = 'end ' .. names[h] end)
            control:RegistOnAnimationLoop(function(h, n) log[#log + 1] = 'loop ' .. names[h] .. ' ' .. n end)
            control:PlayByHashCode(walk, 1, 0)
            """);
        Assert.Equal(["begin walk"], Log());
        // 42 frames of 0.05 s make 2.1 s, just past the second loop at 2 s and well short of a
        // third.
        for (int i = 0; i < 42; i++) _f.Frame(0.05f); // the walk lasts 1 s
        Assert.Equal(["loop walk 1", "loop walk 2"], Log());

        _h.Run("control:CrossFadeByHashCode(attack, 0.1)");
        Assert.Equal(["begin attack"], Log());
        // 20 frames make 1 s, which covers the 0.8 s clip. The list holds one end and no loop, so
        // this state plays once.
        for (int i = 0; i < 20; i++) _f.Frame(0.05f); // the attack lasts 0.8 s
        Assert.Equal(["end attack"], Log());
        Assert.Equal(false, _h.Run("return control:IsPlayingByHashCode(attack)"));
        Assert.True(_h.Run("return control:GetClipLengthByHashCode(attack)") is double length && Math.Abs(length - 0.8) < 1e-3);
    }
}

/*
 * Checks how a Lua table drives an audio modifier on a player that is already sounding. The
 * constructor plays key "a" and delivers its clip by hand, so each test only adds modifiers and
 * steps frames through the fixture. What the table did is then read back from Lua globals, the
 * player's modifier list or the log.
 */
using Engine.Lua;
using GameCommon.Res;

namespace Game.Tests.resource.audio;

[Collection("resource")]
public sealed class AudioLuaModifierTests : IDisposable
{
    private readonly ResourceFixture _fx = new();
    private readonly LuaState _lua = new();
    private readonly ManualProvider _provider = new();
    private readonly AudioPlayer _player;

    public AudioLuaModifierTests()
    {
        Engine.Audio.AudioSystem.Reset();
        _player = new Engine.GameObject("p").AddComponent<AudioPlayer>();
        _player.Provider = _provider;
        _player.Id = 1;
        _player.Play("a");
        // Ten seconds of clip outlast the few 0.1 s frames stepped here, so a modifier never
        // leaves because the sound ended.
        _provider.Deliver("a", 10f);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _fx.Dispose();
    }

    private ScriptTable Table(string source) => (ScriptTable)_lua.DoString(source)!;

    [Fact]
    public void The_table_is_called_as_its_own_receiver_until_update_says_false()
    {
        // Global, unlike the table's own local, so the later chunk that joins the entries can read
        // it.
        _lua.DoString("calls = {}");
        var table = Table(@"
            local m = { left = 2 }
            function m:Begin(player) calls[#calls + 1] = 'begin' end
            function m:Update(player) self.left = self.left - 1; calls[#calls + 1] = 'update'; return self.left > 0 end
            function m:End(player) calls[#calls + 1] = 'end' end
            return m");
        _player.Modify(new AudioLuaModifier(table));
        _fx.Frame(0.1f);
        _fx.Frame(0.1f);
        // left goes 2, 1, 0: the second update returns false and brings the end, so this third
        // frame must add no call.
        _fx.Frame(0.1f);

        Assert.Equal("begin,update,update,end", _lua.DoString("return table.concat(calls, ',')"));
        Assert.Empty(_player.Modifiers);
    }

    [Fact]
    public void Without_functions_it_ends_at_the_first_update()
    {
        _player.Modify(new AudioLuaModifier(Table("return {}")));
        // Its 100 s cannot pass in one frame, so only the Lua modifier can have left the list.
        _player.Modify(new AudioDelayStop(100));
        _fx.Frame(0.1f);
        Assert.IsType<AudioDelayStop>(Assert.Single(_player.Modifiers));
    }

    [Fact]
    public void A_non_boolean_update_result_fails_that_update()
    {
        _player.Modify(new AudioLuaModifier(Table("return { Update = function() return 'yes' end }")));
        _fx.Frame(0.1f);
        Assert.Contains(_fx.Log, l => l.Type == Engine.LogType.Exception);
    }
}

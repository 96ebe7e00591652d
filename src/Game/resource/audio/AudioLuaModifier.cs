using Engine.Lua;

namespace GameCommon.Res;

/// <summary>A modifier written in the scripts: its table's "Begin", "Update" and "End" are called with the table and the player.</summary>
public class AudioLuaModifier(ScriptTable? t) : AudioModifier
{
    public ScriptTable? table = t;

    public override void Begin(AudioPlayer player) => Call("Begin", player);

    /// <summary>The result of the table's "Update"; a result that is not a boolean fails that frame's update.</summary>
    public override bool Update(AudioPlayer player)
    {
        if (Lookup("Update") is not { } update) return false;
        using (update)
        {
            return (bool)update.Invoke(table, player)!;
        }
    }

    public override void End(AudioPlayer player)
    {
        Call("End", player);
        // The modifier is done with its table once it has ended.
        table?.Dispose();
        table = null;
    }

    private void Call(string name, AudioPlayer player)
    {
        if (Lookup(name) is not { } function) return;
        using (function)
        {
            function.Call(table, player);
        }
    }

    private ScriptFunction? Lookup(string name)
    {
        if (table is not { IsAlive: true }) return null;
        var entry = table[name];
        if (entry is ScriptFunction function) return function;
        (entry as IDisposable)?.Dispose();
        return null;
    }
}

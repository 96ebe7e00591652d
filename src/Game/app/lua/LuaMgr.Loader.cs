using Engine.Lua;

namespace Game.lua;

public sealed partial class LuaMgr
{
    /// <summary>
    /// The module loader behind require and DoFile: "a.b" is the path "a/b"; in file mode "lua/a/b.lua" (or
    /// "lua32/") in writable storage comes first, else the script bundle's "assets/gameassets/scripts/a/b.lua.bytes"
    /// (or "scripts32/"). Null when neither has it. <paramref name="absolutePath"/> is left as it is.
    /// </summary>
    public byte[]? Loader(string name, ref string absolutePath)
    {
        string path = name.Replace('.', '/');
        var environment = Environment;
        if (environment.FileMode)
        {
            var resolve = environment.ResolveWritablePath
                          ?? throw new InvalidOperationException("[LuaMgr] File mode needs the writable storage path");
            // the name climbs nowhere (its dots are folders), but a link in the storage could lead out of it
            string file = ScriptFileRoom.ForReading(resolve((environment.Is64Bit ? "lua/" : "lua32/") + path + ".lua"));
            if (File.Exists(file)) return Engine.PlainFile.ReadAllBytes(file);
        }
        string asset = (environment.Is64Bit ? "assets/gameassets/scripts/" : "assets/gameassets/scripts32/") + path + ".lua.bytes";
        return environment.ScriptBundle?.LoadLua(asset);
    }
}

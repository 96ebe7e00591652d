namespace Engine.Lua;

/// <summary>Registers one class with the state behind the native pointer; the generated wrappers' <c>reg</c>.</summary>
public delegate void LuaRegistration(IntPtr luaState);

/// <summary>Finds a module's source for <c>require</c> and <c>DoFile</c>; null when there is no such module.</summary>
public delegate byte[]? LuaLoader(string moduleName);

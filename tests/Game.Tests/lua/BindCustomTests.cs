/*
 * Checks the classes that BindCustom registers for scripts, from two sides. By reflection it
 * compares the registrations with the types in the list attribute: their wrapper names, their
 * order, and parents before children. Through small Lua chunks it then checks that the classes can
 * be reached, that they give the expected values and that misuse raises the expected errors.
 * Listed supplies the types, while WrapperName and ScriptName turn a type into its wrapper's class
 * name and its name in the script tables. Each script test starts and disposes its own host, so
 * globals set by one chunk do not reach another test.
 */
using System.Reflection;
using Engine.Lua;
using Game.lua;

namespace Game.Tests.lua;

public class BindCustomTests
{
    // The order itself is checked against the full registry in BindRegistryTests.
    [Fact]
    public void EachRegistrationIsTheWrapperOfItsListedClassInListOrder()
    {
        // A registration is a delegate to a method of its wrapper, so the declaring type names the
        // wrapper without the registration being run.
        var wrappers = BindCustom.GetBindList().Select(r => r.Method.DeclaringType!.Name);
        Assert.Equal(Listed.Select(WrapperName), wrappers);
        // These two literals hold the name forms independently of WrapperName: one for a generic
        // instance, one for a nested class.
        Assert.Contains("Lua_GameCommon_Res_SingletonBehaviour_1_GameCommon_Res_PoolManager", wrappers);
        Assert.Contains("Lua_Game_GameScreen_Resolution", wrappers);
    }

    /// <summary>
    /// Builds the wrapper's class name from the type. "Game.GameScreen+Resolution" becomes
    /// "Lua_Game_GameScreen_Resolution". A generic instance also carries its number of type
    /// parameters and its argument, so SingletonBehaviour`1 of PoolManager gives
    /// "..._SingletonBehaviour_1_GameCommon_Res_PoolManager".
    /// </summary>
    private static string WrapperName(Type type)
    {
        // Reflection writes a nested class with '+', and neither that nor a dot may stand in a C#
        // identifier.
        static string Mangle(string name) => name.Replace('.', '_').Replace('+', '_');
        if (!type.IsGenericType) return "Lua_" + Mangle(type.FullName!);
        var definition = type.GetGenericTypeDefinition().FullName!;
        var tick = definition.IndexOf('`');
        // The text before the backtick is the name and the text after it the parameter count.
        // Single throws for an instance with two or more arguments, so such a class cannot be
        // listed without extending this naming.
        return $"Lua_{Mangle(definition[..tick])}_{definition[(tick + 1)..]}_{Mangle(type.GenericTypeArguments.Single().FullName!)}";
    }

    private static Type[] Listed => typeof(BindCustom).GetCustomAttribute<LuaBindListAttribute>()!.Types;

    [Fact]
    public void EveryBoundParentComesBeforeItsChildren()
    {
        var listed = Listed.ToList();
        // IndexOf gives -1 for an ancestor that is not in the list, and -1 is never greater than
        // the child's index. Parents that are not bound here, such as System types left out of the
        // list, therefore raise no complaint.
        var late = from child in listed
                   from parent in Ancestors(child)
                   where listed.IndexOf(parent) > listed.IndexOf(child)
                   select $"{parent} after {child}";
        Assert.Empty(late);
    }

    /// <summary>
    /// Walks the base classes from the nearest up to System.Object; interfaces are not part of the
    /// walk.
    /// </summary>
    private static IEnumerable<Type> Ancestors(Type type)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType) yield return t;
    }

    /// <summary>
    /// The script's find walks the dots from _G with rawget, so a name that is reachable only
    /// through a metatable does not count. It stops splitting at "&lt;&lt;", because the dots of a
    /// generic argument belong to the key: "A.B&lt;&lt;C.D&gt;&gt;" enters table A and then looks
    /// up "B&lt;&lt;C.D&gt;&gt;" in one step.
    /// </summary>
    [Fact]
    public void EveryListedClassIsPublishedUnderItsFullName()
    {
        using var h = LuaMgrTests.Started("return { init = function() end }");
        // a generic instance sits in its namespace's table under "Name<<argument>>"
        h.Run("""
            function find(name)
              local limit = name:find('<<', 1, true) or #name + 1
              local t, start = _G, 1
              while true do
                local dot = name:find('.', start, true)
                if dot == nil or dot >= limit then break end
                t = rawget(t, name:sub(start, dot - 1))
                if t == nil then return nil end
                start = dot + 1
              end
              return rawget(t, name:sub(start))
            end
            """);
        // The query is lazy and runs its scripts inside Assert.Empty, while the host is still
        // alive. A name that is not found gives type "nil" and so lands in the list.
        var missing = Listed.Select(ScriptName).Where(name => h.Run($"return type(find('{name}'))") as string != "table");
        Assert.Empty(missing);
    }

    private static string ScriptName(Type type)
    {
        if (!type.IsGenericType) return type.FullName!.Replace('+', '.'); // nested classes sit in their outer class table
        string name = type.GetGenericTypeDefinition().FullName!;
        var argument = type.GenericTypeArguments.Single();
        // The argument is followed by its assembly's display name. The whole text is one table
        // key, so it has to match character for character, spaces included.
        return $"{name[..name.IndexOf('`')]}<<{argument.FullName}, {argument.Assembly.GetName().Name}, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null>>";
    }

    /// <summary>
    /// Lua integers come back as long, hence the L suffixes, and floats joined into text show as
    /// "1.0". The four backslashes in the path row reach the function as one, after C# and Lua have
    /// each halved them. Rows that compare a member with nil assert that it is not bound. The blur
    /// row switches the effect on once and off twice and still expects a count of 0.
    /// </summary>
    [Theory]
    [InlineData("return Engine.Input.TouchCount", 0L)]
    [InlineData("return Engine.TouchPhase.Ended", (long)Engine.TouchPhase.Ended)]
    [InlineData("local o = Aio.Octets() o:Resize(3) return o.Count", 3L)]
    [InlineData("local s = Aio.OctetsStream() s:MarshalInt(7) return s:UnmarshalInt()", 7L)]
    [InlineData("return GameCommon.Res.ResourceManager.CONFIG_BUNDLE", "scripts/config.bundle")]
    [InlineData("return GameCommon.Res.EAvatarPartMode.Hangging", 1L)]
    [InlineData("return Game.Platform.Interface.StandardlizePath('A\\\\B.txt')", "a/b.txt")]
    [InlineData("return GameSetting.TRANSIT_SCENE_NAME", "scene_transit")]
    [InlineData("return Game.bit.band(6, 3)", 2L)]
    [InlineData("return AxisType.Vertical + AxisType.MouseScrollWheel", 5L)]
    [InlineData("local x, y, z = Game.MathUtil.CalculateFairyTrajectoryPos(0, 1, 0, 2, 1, 2, 3) return x .. ' ' .. y .. ' ' .. z", "1.0 2.0 5.0")]
    [InlineData("return LuaHelper.GetSunShaftsType() == nil and LuaHelper.LayerGroundMask == nil and LuaHelper.DebugCameraRay == nil", true)]
    [InlineData("local s = GameWorld.Map.MapScene('scene_x') return s.name .. ' ' .. tostring(s.isReady) .. ' ' .. s.progress", "scene_x false 0.0")]
    [InlineData("local l = StatusListener('Client:Update', 0) l:EndSample() l:SecondUpdate() return l.calltimes .. ' ' .. l.cputime", "0 0.0")]
    [InlineData("return LuaHelper.SphereRaycast == nil and LuaHelper.NavMeshRaycastResult ~= nil and LuaHelper.AdjustCamera ~= nil", true)]
    [InlineData("local p = Landform.LandformPath.Fail() return tostring(p.result) .. ' ' .. type(Landform.LandformSetting)", "false table")]
    [InlineData("return type(Landform.WaypointMap) .. type(Landform.NavigateAgent) .. type(Landform.MovementSync) .. type(Landform.LandformMath)", "tabletabletabletable")]
    [InlineData("local b = Engine.Blur() return tostring(b:IsActive()) .. ' ' .. tostring(b:IsTileCompatible())", "false false")]
    [InlineData("LuaHelper.EnablePostProcessBlur(true) LuaHelper.EnablePostProcessBlur(false, 3, 3) PostProcessBlur.Enable(false, 3, 3) return PostProcessBlur.RequestCount", 0L)]
    [InlineData("LuaHelper.CameraGrayEffect(true) LuaHelper.EnableDepthOfField(true) return LuaHelper.GetCurrentShadowMapResolution() .. ' ' .. type(FocusBloomRenderer.Draw)", "0 function")]
    [InlineData("return Engine.GUIUtility.HotControl .. ' ' .. tostring(Engine.GUIUtility.PointerOverGUI)", "0 false")]
    [InlineData("local go = Engine.GameObject('crate') local m = LuaHelper.AddComponent(go, 'Engine.NavMeshModifier') m.overrideArea = true m.area = 3 LuaHelper.AddComponent(go, 'Engine.NavMeshSourceTag') return m.area .. tostring(m:AffectsAgentType(0))", "3true")]
    [InlineData("local e = Game.GVoiceHelper.GetVoiceEngine() Game.GVoiceHelper.OnJoinRoomComplete(e, function(code, room, member) end) return 1", 1L)]
    public void NewlyBoundClassesAreReachedThroughTheirFullNames(string source, object expected)
    {
        using var h = LuaMgrTests.Started("return { init = function() end }");
        Assert.Equal(expected, h.Run(source));
    }

    /// <summary>
    /// The message is only a fragment of the error. The rows cover arguments that fit no overload,
    /// an assignment to a constant, and a call of a member that is not bound.
    /// </summary>
    [Theory]
    [InlineData("Aio.OctetsStream():Marshal({})", "No matched override function Marshal to call")]
    [InlineData("GameSetting.TRANSIT_SCENE_NAME = 'x'", "cannot be assigned")]
    [InlineData("Game.lua.LuaModuleComponent.GetType()", "attempt to call a nil value")]
    public void MisusingANewlyBoundClassIsAScriptError(string source, string message)
    {
        using var h = LuaMgrTests.Started("return { init = function() end }");
        var error = Assert.ThrowsAny<LuaException>(() => h.Run(source));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// With a shared array, one caller's change to its elements would show up in the next caller's
    /// list.
    /// </summary>
    [Fact]
    public void EveryGetBindListIsANewArray() => Assert.NotSame(BindCustom.GetBindList(), BindCustom.GetBindList());

    /// <summary>
    /// A null expectation means the member is absent from the class table, as with String.Concat.
    /// pcall(Game.bit) gives false because the table cannot be called; only the first of pcall's
    /// results is compared.
    /// </summary>
    [Theory]
    [InlineData("return type(System.Object)", "table")]
    [InlineData("return System.String.IsNullOrEmpty('')", true)]
    [InlineData("return System.String.Compare('a', 'b')", -1L)]
    [InlineData("return System.String.Concat", null)]
    [InlineData("return type(Game.lua.LuaModuleComponent)", "table")]
    [InlineData("return pcall(Game.bit)", false)]
    [InlineData("return type(Game.bit.band)", "function")]
    public void TheListedClassesAreVisibleUnderTheirFullNames(string source, object? expected)
    {
        using var h = LuaMgrTests.Started("return { init = function() end }");
        Assert.Equal(expected, h.Run(source));
    }

    [Fact]
    public void TheModuleComponentsScriptFileCanBeReadAndSet()
    {
        using var h = LuaMgrTests.Started("return { init = function() end }");
        // The function reads the property and then writes it, so a single call covers both
        // directions on an object made in C#.
        h.Run("function rename(c) c.ScriptFile = c.ScriptFile .. '.b' end");
        var component = new LuaModuleComponent { ScriptFile = "a" };
        // Declared after the host, so it is disposed before it; the function is a reference into
        // the host's Lua state.
        using var rename = h.Host.GetLuaFunction("rename")!;
        rename.Call(component);
        Assert.Equal("a.b", component.ScriptFile);
    }
}

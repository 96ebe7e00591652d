/*
 * Pins the names bound types go by: the wrapper classes in the order of the bind list, and the key
 * under which a script finds a closed generic type.
 */
namespace Engine.Tests.Lua;

public class WrapperNamingTests
{
    [Fact]
    public void WrappersAreNamedAfterTheFullNameWithArityAndArgumentForGenerics()
    {
        var names = TestBindings.GetBindList().Select(r => r.Method.DeclaringType!.Name);
        // Sequences are compared position by position, so a changed order fails here just as a
        // changed name does.
        Assert.Equal(new[]
        {
            "Lua_System_Object", "Lua_Engine_Tests_Lua_Shade", "Lua_Engine_Tests_Lua_Box", "Lua_Engine_Tests_Lua_Spot", "Lua_Engine_Tests_Lua_Animal",
            "Lua_Engine_Tests_Lua_Dog", "Lua_Engine_Tests_Lua_Maths", "Lua_Engine_Tests_Lua_Holder_1_Engine_Tests_Lua_Animal",
            "Lua_Engine_Tests_Lua_Tank", "Lua_Engine_Tests_Lua_TankView",
        }, names);
    }

    [Fact]
    public void AGenericInstanceIsRegisteredWithItsArgumentsAssemblyQualifiedName()
    {
        using var lua = new BoundState();
        // The assembly's version, culture and key token are part of the key, so a new version
        // number alone makes this lookup miss.
        const string name = "Holder<<Engine.Tests.Lua.Animal, Engine.Tests, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null>>";
        Assert.Equal(2L, lua.Run($"return Engine.Tests.Lua['{name}'].Count"));
    }
}

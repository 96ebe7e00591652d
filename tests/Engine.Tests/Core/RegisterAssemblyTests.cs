using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using Engine.Assets;

namespace Engine.Tests.Core;

/// <summary>
/// A whole assembly registered at start-up: its components and data assets are found without loading its other
/// types, so a helper whose generic method is constrained to a type of an assembly not at hand (the data tables,
/// on the way to the login screen) costs nothing and breaks nothing.
/// </summary>
public sealed class RegisterAssemblyTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("engine-register-assembly-");

    public void Dispose() => _scratch.Delete(recursive: true);

    public static TheoryData<string> Registries => ["components", "data assets"];

    [Theory]
    [MemberData(nameof(Registries))]
    public void A_saved_assembly_registers_its_classes_without_loading_a_type_that_names_an_absent_assembly(string registry)
    {
        var prefix = "Saved" + Guid.NewGuid().ToString("N");
        var saved = Path.Combine(_scratch.FullName, prefix + ".dll");
        var builder = new PersistedAssemblyBuilder(new AssemblyName(prefix), typeof(object).Assembly);
        Define(builder, prefix, constrainedTo: AbsentRowType());
        builder.Save(saved);
        // no other assembly is resolved beside it, so loading the constrained helper would fail
        var assembly = new AssemblyLoadContext(prefix).LoadFromAssemblyPath(saved);

        Assert.True(Register(registry, assembly, prefix), $"{registry}: the saved assembly's class is not registered");
    }

    [Theory]
    [MemberData(nameof(Registries))]
    public void An_assembly_made_in_memory_registers_its_classes(string registry)
    {
        var prefix = "Made" + Guid.NewGuid().ToString("N");
        var builder = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(prefix), AssemblyBuilderAccess.Run);
        Define(builder, prefix, constrainedTo: null);

        Assert.True(Register(registry, builder, prefix), $"{registry}: the made assembly's class is not registered");
    }

    private static bool Register(string registry, Assembly assembly, string prefix)
    {
        if (registry == "components")
        {
            ComponentRegistry.RegisterAssembly(assembly);
            return ComponentRegistry.IsRegistered(prefix + ".Piece");
        }
        DataAssetRegistry.RegisterAssembly(assembly);
        return DataAssetRegistry.TryResolve(prefix + ".Sheet", out _);
    }

    /// <summary>
    /// A component Piece, a data asset Sheet and a static Reader whose generic method is constrained to
    /// <paramref name="constrainedTo"/> (when given).
    /// </summary>
    private static void Define(AssemblyBuilder builder, string prefix, Type? constrainedTo)
    {
        var module = builder.DefineDynamicModule(prefix);
        Concrete(module, prefix + ".Piece", typeof(Component));
        Concrete(module, prefix + ".Sheet", typeof(DataAsset));
        var reader = module.DefineType(prefix + ".Reader", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        if (constrainedTo != null)
        {
            var read = reader.DefineMethod("Read", MethodAttributes.Public | MethodAttributes.Static);
            var row = read.DefineGenericParameters("T")[0];
            row.SetBaseTypeConstraint(constrainedTo);
            read.SetReturnType(row);
            var il = read.GetILGenerator();
            var value = il.DeclareLocal(row);
            il.Emit(OpCodes.Ldloca_S, value);
            il.Emit(OpCodes.Initobj, row);
            il.Emit(OpCodes.Ldloc_0);
            il.Emit(OpCodes.Ret);
        }
        reader.CreateType();
    }

    private static void Concrete(ModuleBuilder module, string name, Type baseType)
    {
        var type = module.DefineType(name, TypeAttributes.Public | TypeAttributes.Class, baseType);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
    }

    /// <summary>A class of an assembly that is saved nowhere: a reference to it resolves to nothing.</summary>
    private static Type AbsentRowType()
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName("Absent" + Guid.NewGuid().ToString("N")), typeof(object).Assembly);
        var row = builder.DefineDynamicModule("Absent").DefineType("Tables.Row", TypeAttributes.Public | TypeAttributes.Class);
        row.DefineDefaultConstructor(MethodAttributes.Public);
        return row.CreateType();
    }
}

using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Engine;

/// <summary>
/// The classes of an assembly that can have instances: not abstract (nor static), no interface, no open generic.
/// They are picked from the assembly's metadata before any type is loaded, because loading a type loads what its
/// signatures' constraints name: a static helper constrained to a data-table type would load the tables' assembly
/// at start-up for nothing. (A precompiled image skips that check, so only a JIT-run build shows it.)
/// </summary>
internal static class ConcreteClasses
{
    public static unsafe IReadOnlyList<Type> Of(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        // an assembly made in memory has no metadata block to read; its types are all loaded already
        if (!assembly.TryGetRawMetadata(out var blob, out var length))
            return assembly.GetTypes().Where(t => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters).ToList();
        var metadata = new MetadataReader(blob, length);
        var module = assembly.ManifestModule;
        var classes = new List<Type>();
        foreach (var handle in metadata.TypeDefinitions)
        {
            var definition = metadata.GetTypeDefinition(handle);
            // the module's own pseudo-type, <Module>, is the first row and no class of the assembly
            if (MetadataTokens.GetRowNumber(handle) == 1) continue;
            if ((definition.Attributes & (TypeAttributes.Abstract | TypeAttributes.Interface)) != 0) continue;
            if (definition.GetGenericParameters().Count > 0) continue;
            var type = module.ResolveType(MetadataTokens.GetToken(handle));
            if (type.IsClass) classes.Add(type);
        }
        return classes;
    }
}

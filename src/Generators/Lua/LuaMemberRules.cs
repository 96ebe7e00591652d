using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Generators.Lua
{
    /// <summary>Which members of a bound type its wrapper exposes.</summary>
    internal static class LuaMemberRules
    {
        public static bool IsHidden(ISymbol member) =>
            member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared && member is not IMethodSymbol ||
            member.GetAttributes().Any(a => a.AttributeClass?.Name is "ObsoleteAttribute" or "ExperimentalAttribute"
                or "LuaHideAttribute" or "RequiresPreviewFeaturesAttribute") ||
            Reflects(member) || SizedByFormat(member);

        /// <summary>
        /// A ToString that takes a format: the format's precision sizes the text it makes ("F999999999" is a gigabyte
        /// of digits), made inside the runtime's formatter before anything can judge it against the scripts' heap.
        /// The text without a format stays.
        /// </summary>
        private static bool SizedByFormat(ISymbol member) =>
            member is IMethodSymbol { Name: "ToString" } method && method.Parameters.Any(p => p.Type.SpecialType == SpecialType.System_String);

        /// <summary>
        /// A member that takes or gives a reflection type (a member's description, binding flags, an assembly, a
        /// module): reflection finds and calls any member of any type by its name, so through it the scripts would
        /// pass every check the bound members make.
        /// </summary>
        private static bool Reflects(ISymbol member) => member switch
        {
            IMethodSymbol method => IsReflection(method.ReturnType) || method.Parameters.Any(p => IsReflection(p.Type)),
            IPropertySymbol property => IsReflection(property.Type) || property.Parameters.Any(p => IsReflection(p.Type)),
            IFieldSymbol field => IsReflection(field.Type),
            IEventSymbol e => IsReflection(e.Type),
            _ => false,
        };

        private static bool IsReflection(ITypeSymbol type)
        {
            while (type is IArrayTypeSymbol array) type = array.ElementType;
            var ns = type.ContainingNamespace?.ToDisplayString();
            return ns != null && (ns == "System.Reflection" || ns.StartsWith("System.Reflection.", System.StringComparison.Ordinal));
        }

        /// <summary>
        /// Declared public methods, less generic names (all overloads of a name that has a generic one),
        /// <c>GetType</c>, and overrides of the base object's ToString, Equals and GetHashCode.
        /// </summary>
        public static IMethodSymbol[] Methods(INamedTypeSymbol type)
        {
            var methods = type.GetMembers().OfType<IMethodSymbol>()
                .Where(m => m.MethodKind == MethodKind.Ordinary && !IsHidden(m) && !(m.IsStatic && m.IsAbstract))
                .ToArray();
            var genericNames = methods.Where(m => m.IsGenericMethod).Select(m => m.Name).ToImmutableHashSet();
            return methods.Where(m => !genericNames.Contains(m.Name) && m.Name != "GetType" &&
                                      !(m.IsOverride && m.Name is "ToString" or "Equals" or "GetHashCode"))
                .ToArray();
        }

        /// <summary>
        /// Whether the scripts construct the type. Not a string: a script makes its texts in Lua, where they count in its
        /// heap as they are made, and the runtime's constructors would make one of any length first.
        /// </summary>
        public static bool HasConstructors(INamedTypeSymbol type)
        {
            if (type.IsStatic || type.IsAbstract || type.TypeKind is not (TypeKind.Class or TypeKind.Struct) ||
                type.SpecialType == SpecialType.System_String)
                return false;
            for (var t = type.BaseType; t != null; t = t.BaseType)
                if (t.Name == "Component" && t.ContainingNamespace?.ToDisplayString() == "Engine") return false;
            return true;
        }
    }
}

using System.Numerics;
using System.Reflection;
using Engine.Lua;
using Landform;

namespace Game.lua;

/// <summary>
/// Reads the hit record a script's path test hands back: a record object as it is, or a table whose entries named
/// after the record's fields change a copy of the current record (vectors as vector values, numbers, booleans,
/// the raycast mode as its number). Anything else leaves the current record.
/// </summary>
internal static class LandformHitValues
{
    private static readonly FieldInfo[] Fields = typeof(LandformHit).GetFields(BindingFlags.Public | BindingFlags.Instance);

    public static LandformHit From(object? value, LandformHit? current)
    {
        switch (value)
        {
            case LandformHit hit:
                return hit;
            case ScriptTable table:
                using (table)
                {
                    var copy = current is null ? new LandformHit() : (LandformHit)Clone.Invoke(current, null)!;
                    foreach (var field in Fields)
                    {
                        var entry = table[field.Name];
                        if (Convert(entry, field.FieldType) is { } converted) field.SetValue(copy, converted);
                        else (entry as IDisposable)?.Dispose();
                    }
                    return copy;
                }
            default:
                (value as IDisposable)?.Dispose();
                return current ?? new LandformHit();
        }
    }

    private static readonly MethodInfo Clone = typeof(object).GetMethod(nameof(MemberwiseClone), BindingFlags.NonPublic | BindingFlags.Instance)!;

    private static object? Convert(object? entry, Type type) => (entry, type) switch
    {
        (Vector3 v, _) when type == typeof(Vector3) => v,
        (bool b, _) when type == typeof(bool) => b,
        (long n, _) when type == typeof(int) => (int)n,
        (long n, _) when type == typeof(float) => (float)n,
        (double d, _) when type == typeof(float) => (float)d,
        (long n, _) when type.IsEnum => Enum.ToObject(type, n),
        _ => null,
    };
}

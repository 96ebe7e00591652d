/*
 * Turns a record back into lines so that a test can compare them with the lines it was read from.
 * Of starts the walk, Fields goes through the fields in line order, and Value writes one value by
 * its declared type, creating a new LineEcho for each nested record.
 */
using System.Collections;
using System.Reflection;
using cfg;
using cfg.marshal;

namespace Config.Tests.Samples;

/// <summary>
/// Writes a read record back through the table writer, walking its fields by reflection: the record classes
/// implement no marshaller of their own. A record declared abstract gets its type-name line first.
/// </summary>
internal sealed class LineEcho(CfgObject record, bool withTypeLine) : IMarshaller
{
    /// <summary>
    /// The outermost record gets no type-name line, so its lines match those a constructor reads.
    /// </summary>
    public static List<string> Of(CfgObject record)
    {
        var io = new DataWriter(DataWriter.Mode.ForDataStream);
        new LineEcho(record, false).Write(io);
        return [.. io.Lines.Select(l => l!)];
    }

    public void Write(DataWriter io)
    {
        if (withTypeLine)
            io.Write(record.GetType().FullName);
        Fields(record, io);
    }

    private static void Fields(object record, DataWriter io)
    {
        FieldInfo[] fields = DeclaredFields.Of(record.GetType());
        for (int i = 0; i < fields.Length; i++)
        {
            // The pair is one list in the file, so it gives one count and its elements; the keys
            // aren't written, as they are no lines of their own.
            if (DeclaredFields.IsIndexPair(fields, i))
            {
                // The list stays empty; its elements stand in the index map.
                var map = (IDictionary)fields[i + 1].GetValue(record)!;
                Assert.Empty((IList)fields[i].GetValue(record)!);
                io.WriteSize(map.Count);
                foreach (object element in map.Values)
                    Value(fields[i].FieldType.GetGenericArguments()[0], element, io);
                // Steps over the map as well, or it would be written again as a field.
                i++;
                continue;
            }
            Value(fields[i].FieldType, fields[i].GetValue(record), io);
        }
    }

    private static void Value(Type declared, object? value, DataWriter io)
    {
        // The line format has no line for null, so a missing value fails here with the name of its
        // declared type.
        ArgumentNullException.ThrowIfNull(value, declared.Name);
        if (SampleValues.IsScalar(declared))
        {
            io.Write(value);
            return;
        }
        if (value is CfgObject nested)
        {
            // The declared type decides, not the actual one: only where it is abstract does a
            // reader need the class name.
            new LineEcho(nested, declared.IsAbstract).Write(io);
            return;
        }
        Type[] args = declared.GetGenericArguments();
        // A dictionary is enumerable too, so it must be caught before the list branch, which would
        // treat each pair as a single element.
        if (value is IDictionary map)
        {
            io.WriteSize(map.Count);
            foreach (DictionaryEntry pair in map)
            {
                Value(args[0], pair.Key, io);
                Value(args[1], pair.Value, io);
            }
            return;
        }
        var items = ((IEnumerable)value).Cast<object>().ToList();
        io.WriteSize(items.Count);
        foreach (object item in items)
            Value(args[0], item, io);
    }
}

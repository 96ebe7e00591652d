using System.Xml;

namespace xml.cfg;

/// <summary>
/// Base of every XML mirror record. A mirror writes its fields as elements (<see cref="Write(TextWriter)"/>) and reads
/// them back from the element children of a node (<see cref="Read(XmlNode)"/>); the static element codec is shared.
/// </summary>
public abstract partial class XmlMarshaller
{
    protected XmlMarshaller()
    {
    }

    /// <summary>Writes the record's field elements, not the element that encloses the record.</summary>
    public abstract void Write(TextWriter os);

    /// <summary>Reads the record's fields from the element children of <paramref name="node"/>.</summary>
    public abstract void Read(XmlNode? node);
}

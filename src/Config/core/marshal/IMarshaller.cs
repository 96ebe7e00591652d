namespace cfg.marshal;

/// <summary>An object that appends its own fields to a writer, in the order a reader takes them.</summary>
public interface IMarshaller
{
    void Write(DataWriter io);
}

namespace Aio;

/// <summary>Anything that writes itself to a stream and reads itself back.</summary>
public interface IMarshal
{
    OctetsStream Marshal(OctetsStream stream);

    OctetsStream Unmarshal(OctetsStream stream);
}

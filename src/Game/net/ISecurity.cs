namespace Aio;

/// <summary>A stream filter on one direction of a link; its state carries over from chunk to chunk.</summary>
public interface ISecurity
{
    /// <summary>The key; setting it starts the filter's stream afresh.</summary>
    Octets Parameter { set; }

    /// <summary>Transforms the bytes in use; callers use the returned buffer.</summary>
    Octets Update(Octets buffer);
}

/*
 * Carries four longs as 32 big-endian bytes; Marshal and Unmarshal walk the fields in the same
 * order, so a change to one must be matched in the other.
 */
using Aio;

namespace proto.module;

/// <summary>The server's answer to a ping; the client fills in the time it arrived.</summary>
public sealed class SPing : IProtocol
{
    public const int PROTOCOL_TYPE = 6572349;

    public long sendclienttime;
    public long sendservertime;
    /// <summary>
    /// Travels on the wire too, so an arrival time set before Unmarshal is overwritten.
    /// </summary>
    public long recvclienttime;
    public long sendmessagecount;

    public SPing() { }

    public SPing(long sendclienttime, long sendservertime, long recvclienttime, long sendmessagecount)
    {
        this.sendclienttime = sendclienttime;
        this.sendservertime = sendservertime;
        this.recvclienttime = recvclienttime;
        this.sendmessagecount = sendmessagecount;
    }

    public int ProtocolType => PROTOCOL_TYPE;

    /// <summary>
    /// Session runs messages with a null link.
    /// </summary>
    public void Process(Link? link) { }

    public OctetsStream Marshal(OctetsStream stream) =>
        stream.Marshal(sendclienttime).Marshal(sendservertime).Marshal(recvclienttime).Marshal(sendmessagecount);

    /// <summary>
    /// A short payload raises MarshalException midway: given 20 bytes, the first two fields are
    /// already overwritten and the stream stands 16 bytes on.
    /// </summary>
    public OctetsStream Unmarshal(OctetsStream stream)
    {
        sendclienttime = stream.UnmarshalLong();
        sendservertime = stream.UnmarshalLong();
        recvclienttime = stream.UnmarshalLong();
        sendmessagecount = stream.UnmarshalLong();
        return stream;
    }

    public override string ToString() => $"({sendclienttime},{sendservertime},{recvclienttime},{sendmessagecount},)";
}

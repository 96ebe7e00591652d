/*
 * Holds two longs that Coder.Encode writes through Marshal and, for a received frame of this type,
 * Coder fills through Unmarshal.
 */
using Aio;

namespace proto.module;

/// <summary>The client's ping: when it was sent and how many messages the scripts have received.</summary>
public sealed class CPing : IProtocol
{
    public const int PROTOCOL_TYPE = 6571796;

    public long sendclienttime;
    public long receivedmessagecount;

    /// <summary>
    /// Stub.CreateProtocol needs this constructor: Activator.CreateInstance calls it without
    /// arguments.
    /// </summary>
    public CPing() { }

    public CPing(long sendclienttime, long receivedmessagecount)
    {
        this.sendclienttime = sendclienttime;
        this.receivedmessagecount = receivedmessagecount;
    }

    public int ProtocolType => PROTOCOL_TYPE;

    public void Process(Link? link) { }

    /// <summary>
    /// The field order is the wire format, so Unmarshal must read in the same order.
    /// </summary>
    public OctetsStream Marshal(OctetsStream stream) => stream.Marshal(sendclienttime).Marshal(receivedmessagecount);

    public OctetsStream Unmarshal(OctetsStream stream)
    {
        sendclienttime = stream.UnmarshalLong();
        receivedmessagecount = stream.UnmarshalLong();
        return stream;
    }

    public override string ToString() => $"({sendclienttime},{receivedmessagecount},)";
}

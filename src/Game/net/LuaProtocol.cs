using Aio;

namespace Game.lua;

/// <summary>
/// A message built or read by the scripts: a type number and a stream over its payload. Received ones go to
/// <see cref="Receiver"/> (the scripts' "recv_msg") on the main thread.
/// </summary>
public sealed class LuaProtocol : IProtocol
{
    private readonly int _type;
    private readonly OctetsStream _data;

    private LuaProtocol(int type, OctetsStream data)
    {
        _type = type;
        _data = data;
    }

    /// <summary>
    /// The scripts' "recv_msg" entry, called with the type and the payload stream of each received message.
    /// The script host sets it once the main module has supplied the function.
    /// </summary>
    public static Action<int, OctetsStream>? Receiver { get; set; }

    public int ProtocolType => _type;

    public OctetsStream Data => _data;

    /// <summary>A message over the caller's stream, for sending.</summary>
    public static LuaProtocol Create(int type, OctetsStream data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new LuaProtocol(type, data);
    }

    /// <summary>A received message: <paramref name="size"/> bytes copied out of <paramref name="stream"/>.</summary>
    public static LuaProtocol Create(int type, int size, OctetsStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var bytes = stream.UnmarshalBytes(size);
        return new LuaProtocol(type, new OctetsStream(Octets.Wrap(bytes)));
    }

    /// <summary>
    /// Hands the message to the scripts; its payload is lent for the call only and let go when it returns, so a
    /// long message costs nothing after it was handled, whenever the scripts' collector runs.
    /// </summary>
    public void Process(Link? link)
    {
        var receiver = Receiver ?? throw new InvalidOperationException($"[LuaProtocol] no script receiver for message {_type}");
        try
        {
            receiver(_type, _data);
        }
        finally
        {
            _data.Release();
        }
    }

    /// <summary>Writes the whole payload, whatever the payload stream's read position.</summary>
    public OctetsStream Marshal(OctetsStream stream)
    {
        stream.Data.Append(_data.Data);
        return stream;
    }

    public OctetsStream Unmarshal(OctetsStream stream) =>
        throw new NotImplementedException("[LuaProtocol] script messages are read by the scripts, not unmarshalled");
}

using System.Buffers.Binary;
using Game.lua;

namespace Aio;

/// <summary>
/// Turns messages into send frames and received bytes into messages. A registered type is decoded by its
/// compiled class; any other type goes to the scripts as raw bytes.
/// Send frame: length of type and payload, type, payload. Receive frame: type, payload length, payload.
/// </summary>
public sealed class Coder
{
    public enum Code
    {
        Ok = 0,
        TypeUnknown = 1,
        SizeExceed = 2,
    }

    /// <summary>A registered message class and the maximum size recorded with it.</summary>
    public sealed class Stub
    {
        internal readonly int _size;
        internal readonly Type _type;

        public Stub(int size, Type type)
        {
            _size = size;
            _type = type;
        }

        public IProtocol CreateProtocol() => (IProtocol)Activator.CreateInstance(_type)!;
    }

    /// <summary>Default for <see cref="MaxFrameSize"/>: 16 MiB.</summary>
    public const int DefaultMaxFrameSize = 16 << 20;

    private const int HeaderSize = 8;

    private readonly Dictionary<int, Stub> _stubmap = new();
    private readonly Dictionary<int, (int Strings, int MaxChars)> _textTypes = new();

    /// <summary>
    /// The largest payload a received frame may announce; a larger (or negative) size is a codec error,
    /// so a corrupt length field cannot make the link buffer without bound.
    /// </summary>
    public int MaxFrameSize { get; set; } = DefaultMaxFrameSize;

    public void Register(int type, int size, Type protocolClass)
    {
        ArgumentNullException.ThrowIfNull(protocolClass);
        if (!typeof(IProtocol).IsAssignableFrom(protocolClass))
            throw new ArgumentException($"{protocolClass.FullName} is not a message class", nameof(protocolClass));
        _stubmap.Add(type, new Stub(size, protocolClass));
    }

    /// <summary>
    /// Messages of <paramref name="type"/> are <paramref name="strings"/> strings (a chat line's sender and text):
    /// each is decoded straight from the frame and kept to its first <paramref name="maxChars"/> characters, so a
    /// line of any length costs what is kept. A frame that is not exactly those strings goes to the scripts whole, to be
    /// refused.
    /// </summary>
    public void RegisterText(int type, int strings, int maxChars)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(strings);
        ArgumentOutOfRangeException.ThrowIfNegative(maxChars);
        _textTypes[type] = (strings, maxChars);
    }

    public Code Encode(OctetsStream stream, IProtocol message)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(message);
        // the payload is marshalled in place behind a length patched afterwards: no stream of its own per message
        var data = stream.Data;
        int start = data.Count;
        try
        {
            stream.Marshal(0);
            stream.Marshal(message.ProtocolType);
            message.Marshal(stream);
        }
        catch
        {
            data.Resize(start);
            throw;
        }
        BinaryPrimitives.WriteInt32BigEndian(data.ByteArray.AsSpan(start, 4), data.Count - start - 4);
        return Code.Ok;
    }

    public Code EncodeRaw(OctetsStream stream, IProtocol message)
    {
        ArgumentNullException.ThrowIfNull(message);
        message.Marshal(stream);
        return Code.Ok;
    }

    /// <summary>
    /// Appends every complete frame from the stream's position on to <paramref name="list"/> and leaves the
    /// position at the first byte of the first incomplete frame. A frame that breaks its announced size raises
    /// <see cref="CodecException"/>; frames decoded before it stay in the list.
    /// </summary>
    public void Decode(List<IProtocol> list, OctetsStream stream) => Decode(list, stream, int.MaxValue);

    /// <summary>As <see cref="Decode(List{IProtocol}, OctetsStream)"/>, stopping once the list holds <paramref name="maxMessages"/>.</summary>
    public void Decode(List<IProtocol> list, OctetsStream stream, int maxMessages)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(stream);
        while (list.Count < maxMessages && stream.Remaining >= HeaderSize)
        {
            int mark = stream.Begin();
            int type = stream.UnmarshalInt();
            int size = stream.UnmarshalInt();
            if (size < 0 || size > MaxFrameSize)
                throw new CodecException($"State.decode ({type}, {size}) size outside 0 to {MaxFrameSize}");
            if (stream.Remaining < size)
            {
                stream.Rollback(mark);
                return;
            }
            list.Add(_stubmap.TryGetValue(type, out var stub) ? DecodeRegistered(stub, type, size, stream)
                : _textTypes.TryGetValue(type, out var text) ? DecodeText(type, size, stream, text.Strings, text.MaxChars)
                : LuaProtocol.Create(type, size, stream));
        }
    }

    private static LuaProtocol DecodeText(int type, int size, OctetsStream stream, int strings, int maxChars)
    {
        int start = stream.Position, end = start + size;
        var heads = new OctetsStream();
        try
        {
            for (int i = 0; i < strings; i++) heads.Marshal(stream.UnmarshalString(maxChars));
        }
        catch (MarshalException)
        {
            stream.Rollback(start);
            return LuaProtocol.Create(type, size, stream);
        }
        // strings that end before the frame does leave bytes the scripts refuse too
        if (stream.Position != end)
        {
            stream.Rollback(start);
            return LuaProtocol.Create(type, size, stream);
        }
        return LuaProtocol.Create(type, heads);
    }

    private static IProtocol DecodeRegistered(Stub stub, int type, int size, OctetsStream stream)
    {
        var message = stub.CreateProtocol();
        int start = stream.Position;
        try
        {
            message.Unmarshal(stream);
        }
        catch (MarshalException e)
        {
            throw new CodecException($"State.decode ({type}, {size})", e);
        }
        int consumed = stream.Position - start;
        if (consumed != size) throw new CodecException($"State.decode({type}, {size})={consumed}");
        if (message is proto.module.SPing ping)
        {
            // The receipt time is stamped here, on the socket thread, so frame delays do not skew it.
            ping.recvclienttime = Utils.CurrentTimeMillis();
            var bytes = new OctetsStream();
            ping.Marshal(bytes);
            return LuaProtocol.Create(type, bytes);
        }
        return message;
    }
}

/*
 * Tests how Coder turns messages into frames and back, and the number conversions scripts use. The
 * two directions differ in layout: an encoded frame is length, type, payload, with the type
 * counted in the length, while a decoded frame is type, payload size, payload. Decode appends to
 * the caller's list and advances the stream past whole frames, so a partial frame waits for more
 * bytes. Types without a registration come out as LuaProtocol for the scripts, and malformed input
 * has to surface as CodecException.
 */
using Aio;
using Game.lua;
using proto.module;

namespace Game.Tests.net;

public class CoderTests
{
    /// <summary>
    /// Registers the compiled messages, so a test that needs an unregistered type must use another
    /// number, such as 42 or 100.
    /// </summary>
    private static Coder NewCoder()
    {
        var coder = new Coder();
        client.Coderclient.RegisterAll(coder);
        return coder;
    }

    /// <summary>A receive frame: type, payload size, payload.</summary>
    internal static byte[] Frame(int type, byte[] payload, int? size = null) =>
        new OctetsStream().MarshalInt(type).MarshalInt(size ?? payload.Length).MarshalBytes(payload).Data.GetBytes();

    /// <summary>
    /// Returns the stream as well, because its position shows how much input was consumed.
    /// </summary>
    private static (List<IProtocol> messages, OctetsStream stream) Decode(Coder coder, byte[] bytes)
    {
        var stream = new OctetsStream(new Octets(bytes));
        var messages = new List<IProtocol>();
        coder.Decode(messages, stream);
        return (messages, stream);
    }

    /// <summary>
    /// Takes the whole buffer, whatever the read position; the cast fails for messages that decode
    /// to a compiled class.
    /// </summary>
    private static byte[] Payload(IProtocol message) => ((LuaProtocol)message).Data.Data.GetBytes();

    [Fact]
    public void Encode_CPing_LengthCountsTypeAndPayload()
    {
        var stream = new OctetsStream();
        Assert.Equal(Coder.Code.Ok, NewCoder().Encode(stream, new CPing(1, 2)));
        // 0x14 is 20: 4 bytes of type and 16 for the two longs. The length field does not count
        // itself.
        Assert.Equal("00000014" + "00644714" + "0000000000000001" + "0000000000000002", stream.Data.ToHexString());
    }

    [Fact]
    public void Encode_ScriptMessage_SendsWholeBufferWhateverItsReadPosition()
    {
        var data = new OctetsStream(new Octets(new byte[] { 1, 2, 3 }));
        // Moves the read position to 2 of 3. The frame must still carry all three bytes, hence the
        // length 7 = 4 + 3.
        data.UnmarshalShort();
        var stream = new OctetsStream();
        NewCoder().Encode(stream, LuaProtocol.Create(0x0A0B0C0D, data));
        Assert.Equal("00000007" + "0a0b0c0d" + "010203", stream.Data.ToHexString());
    }

    /// <summary>
    /// Stands for a message that breaks midway through marshalling.
    /// </summary>
    private sealed class FailingMessage : IProtocol
    {
        public int ProtocolType => 9;

        public void Process(Link? link) { }

        public OctetsStream Marshal(OctetsStream stream)
        {
            // These four bytes reach the stream before the exception, so Encode has something to
            // roll back besides its header.
            stream.MarshalInt(1);
            throw new MarshalException("half written");
        }

        public OctetsStream Unmarshal(OctetsStream stream) => stream;
    }

    /// <summary>
    /// The stream may already hold frames waiting to be sent, so a failure must cut it back to
    /// where the failed frame began, not empty it. The second length is 7, counted from its own
    /// frame and not from the start of the stream.
    /// </summary>
    [Fact]
    public void Encode_AppendsBehindEarlierFrames_AndAMessageThatFailsToMarshalLeavesTheStreamAsItWas()
    {
        var coder = NewCoder();
        var stream = new OctetsStream();
        coder.Encode(stream, new CPing(1, 2));
        coder.Encode(stream, LuaProtocol.Create(0x0A0B0C0D, new OctetsStream(new Octets(new byte[] { 1, 2, 3 }))));
        string both = "00000014" + "00644714" + "0000000000000001" + "0000000000000002" + "00000007" + "0a0b0c0d" + "010203";
        Assert.Equal(both, stream.Data.ToHexString());

        Assert.Throws<MarshalException>(() => coder.Encode(stream, new FailingMessage()));
        Assert.Equal(both, stream.Data.ToHexString());
    }

    [Fact]
    public void EncodeRaw_WritesOnlyThePayload()
    {
        var stream = new OctetsStream();
        NewCoder().EncodeRaw(stream, new CPing(0, 5));
        // Two longs make 16 bytes; the 8 bytes of length and type are absent.
        Assert.Equal(16, stream.Data.Count);
    }

    [Fact]
    public void Decode_OneAndAHalfFrames_YieldsOneThenTheRest()
    {
        var coder = NewCoder();
        var first = Frame(100, new byte[] { 1, 2 });
        var second = Frame(101, new byte[] { 3, 4, 5 });
        // Five bytes of the second frame are its type and one byte of its size, so even the header
        // is incomplete.
        var input = new Octets(first).Append(second, 0, 5);
        var stream = new OctetsStream(input);
        var messages = new List<IProtocol>();
        coder.Decode(messages, stream);
        Assert.Single(messages);
        Assert.Equal(first.Length, stream.Position);

        // The stream reads from this same Octets, so bytes appended here become visible to it and
        // decoding resumes at the kept position.
        input.Append(second, 5, second.Length - 5);
        coder.Decode(messages, stream);
        Assert.Equal(2, messages.Count);
        Assert.Equal(101, messages[1].ProtocolType);
        Assert.Equal(new byte[] { 3, 4, 5 }, Payload(messages[1]));
        Assert.True(stream.Eos);
    }

    /// <summary>
    /// The full frame has 10 bytes. The cases are no input, a header one byte short, a header
    /// without payload, and a payload one byte short. In the last two the header has been readable,
    /// yet the position must go back to 0 so that the next call reads it again.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void Decode_IncompleteFrame_YieldsNothingAndKeepsPosition(int length)
    {
        var (messages, stream) = Decode(NewCoder(), Frame(100, new byte[] { 1, 2 }).AsSpan(0, length).ToArray());
        Assert.Empty(messages);
        Assert.Equal(0, stream.Position);
    }

    /// <summary>
    /// A size of zero is a complete frame, not a partial one, so a message must still come out.
    /// </summary>
    [Fact]
    public void Decode_UnregisteredEmptyFrame_GivesEmptyScriptMessage()
    {
        var (messages, _) = Decode(NewCoder(), Frame(42, []));
        var message = Assert.IsType<LuaProtocol>(Assert.Single(messages));
        Assert.Equal(42, message.ProtocolType);
        Assert.True(message.Data.Eos);
        Assert.Equal(0, message.Data.Data.Count);
    }

    /// <summary>
    /// SPing is registered, but scripts receive it: the decoder fills in recvclienttime and passes
    /// the result on as a LuaProtocol with the same type number. The field is sent as 0, so a value
    /// between the two clock readings can only have been set during decoding.
    /// </summary>
    [Fact]
    public void Decode_SPing_IsStampedAndHandedOnAsScriptMessage()
    {
        var sent = new SPing(11, 22, 0, 33);
        var payload = sent.Marshal(new OctetsStream()).Data.GetBytes();
        long before = Utils.CurrentTimeMillis();
        var (messages, _) = Decode(NewCoder(), Frame(SPing.PROTOCOL_TYPE, payload));
        long after = Utils.CurrentTimeMillis();

        var message = Assert.IsType<LuaProtocol>(Assert.Single(messages));
        Assert.Equal(6572349, message.ProtocolType);
        // The payload keeps its size, four longs of 8 bytes, with the stamp inside it.
        Assert.Equal(32, message.Data.Data.Count);
        var received = new SPing();
        received.Unmarshal(message.Data);
        Assert.Equal(11, received.sendclienttime);
        Assert.Equal(22, received.sendservertime);
        Assert.InRange(received.recvclienttime, before, after);
        Assert.Equal(33, received.sendmessagecount);
    }

    /// <summary>
    /// Unlike SPing, a CPing stays an instance of its own class.
    /// </summary>
    [Fact]
    public void Decode_CPing_IsTheCompiledMessage()
    {
        var (messages, _) = Decode(NewCoder(), Frame(CPing.PROTOCOL_TYPE, new CPing(3, 4).Marshal(new OctetsStream()).Data.GetBytes()));
        Assert.Equal("(3,4,)", Assert.IsType<CPing>(Assert.Single(messages)).ToString());
    }

    [Fact]
    public void Decode_SPingLongerThanItsFields_RaisesWithConsumedCount()
    {
        // The payload claims 40 bytes but the four fields use 32, and the message reports both
        // numbers.
        var error = Assert.Throws<CodecException>(() => Decode(NewCoder(), Frame(SPing.PROTOCOL_TYPE, new byte[40])));
        Assert.Equal("State.decode(6572349, 40)=32", error.Message);
    }

    [Fact]
    public void Decode_SPingShorterThanItsFields_RaisesAtTheEndOfData()
    {
        // With 24 bytes and nothing behind them, reading the fourth field runs out of data. The
        // MarshalException is wrapped, so callers need to catch just CodecException.
        var error = Assert.Throws<CodecException>(() => Decode(NewCoder(), Frame(SPing.PROTOCOL_TYPE, new byte[24])));
        Assert.Equal("State.decode (6572349, 24)", error.Message);
        Assert.IsType<MarshalException>(error.InnerException);
    }

    [Fact]
    public void Decode_SPingShorterThanItsFieldsBeforeAnotherFrame_RaisesOnSize()
    {
        // Here the following frame supplies 12 more bytes, so the fourth field is read out of its
        // header without running dry. The comparison of consumed with declared size, 32 against
        // 24, is what catches it.
        var bytes = new Octets(Frame(SPing.PROTOCOL_TYPE, new byte[24])).Append(Frame(7, new byte[4])).GetBytes();
        var error = Assert.Throws<CodecException>(() => Decode(NewCoder(), bytes));
        Assert.Equal("State.decode(6572349, 24)=32", error.Message);
    }

    [Fact]
    public void Decode_BadFrameAfterGoodOne_KeepsTheGoodOne()
    {
        var bytes = new Octets(Frame(7, new byte[] { 1 })).Append(Frame(SPing.PROTOCOL_TYPE, new byte[40])).GetBytes();
        var messages = new List<IProtocol>();
        // The list belongs to the caller and is filled frame by frame, so messages decoded before
        // the error stay in it.
        Assert.Throws<CodecException>(() => NewCoder().Decode(messages, new OctetsStream(new Octets(bytes))));
        Assert.Equal(7, Assert.Single(messages).ProtocolType);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(Coder.DefaultMaxFrameSize + 1)]
    public void Decode_SizeOutsideLimit_RaisesBeforeBuffering(int size)
    {
        // Only the 8-byte header is present. An acceptable size would make Decode wait for the
        // payload; a negative or too large one must raise at once, or the receiver would go on
        // buffering for it.
        var header = new OctetsStream().MarshalInt(9).MarshalInt(size).Data.GetBytes();
        var error = Assert.Throws<CodecException>(() => Decode(NewCoder(), header));
        Assert.StartsWith($"State.decode (9, {size})", error.Message);
    }

    [Fact]
    public void Decode_MaxFrameSizeIsASetting()
    {
        var coder = NewCoder();
        coder.MaxFrameSize = 4;
        // The limit is inclusive: 4 bytes pass under a limit of 4, and 5 are refused.
        Assert.Single(Decode(coder, Frame(9, new byte[4])).messages);
        Assert.Throws<CodecException>(() => Decode(coder, Frame(9, new byte[5])));
    }

    [Fact]
    public void Register_Twice_IsADuplicate()
    {
        var coder = NewCoder();
        // NewCoder has already registered CPing, so this is the second registration. The next call
        // is refused for another reason: string is not a protocol message.
        Assert.Throws<ArgumentException>(() => coder.Register(CPing.PROTOCOL_TYPE, 1024, typeof(CPing)));
        Assert.Throws<ArgumentException>(() => coder.Register(1, 1, typeof(string)));
    }

    [Fact]
    public void Decode_RandomAndMutatedInput_OnlyCleanErrors()
    {
        // The fixed seed makes a failing round repeatable.
        var random = new Random(1234);
        var coder = NewCoder();
        var valid = new Octets(Frame(SPing.PROTOCOL_TYPE, new SPing(1, 2, 3, 4).Marshal(new OctetsStream()).Data.GetBytes()))
            .Append(Frame(CPing.PROTOCOL_TYPE, new byte[16])).Append(Frame(77, new byte[] { 1, 2, 3 })).GetBytes();
        for (int round = 0; round < 2000; round++)
        {
            byte[] input;
            if (round % 2 == 0)
            {
                // Even rounds use 0 to 63 random bytes, which mostly exercise the header checks.
                input = new byte[random.Next(0, 64)];
                random.NextBytes(input);
            }
            else
            {
                input = (byte[])valid.Clone();
                // Odd rounds overwrite one to three bytes of three valid frames, which gets
                // further into the payload code than pure noise.
                for (int flips = random.Next(1, 4); flips > 0; flips--) input[random.Next(input.Length)] = (byte)random.Next(256);
            }
            var stream = new OctetsStream(new Octets(input));
            var messages = new List<IProtocol>();
            var error = Record.Exception(() => coder.Decode(messages, stream));
            // A null error is fine too, since damaged input may still form valid or incomplete
            // frames. Another exception type would escape callers that catch CodecException.
            Assert.True(error is null or CodecException, $"round {round}: {error}");
            Assert.InRange(stream.Position, 0, input.Length);
        }
    }

    [Fact]
    public void Pings_TextFormListsFields()
    {
        // Each field is followed by a comma, the last one included, in constructor order.
        Assert.Equal("(1,2,)", new CPing(1, 2).ToString());
        Assert.Equal("(1,2,3,4,)", new SPing(1, 2, 3, 4).ToString());
    }

    [Theory]
    [InlineData(typeof(kp.gs.CPing))]
    [InlineData(typeof(kp.gs.SPing))]
    [InlineData(typeof(kp.gs.map.msg.Dummy))]
    public void The_server_namespace_placeholders_are_no_messages_and_do_nothing(Type placeholder)
    {
        // Without interfaces these types are not IProtocol, so they cannot take part in coding.
        Assert.Empty(placeholder.GetInterfaces());
        var instance = Activator.CreateInstance(placeholder)!;
        // Invoked with a null argument; an exception inside would surface here as
        // TargetInvocationException.
        placeholder.GetMethod("Process")!.Invoke(instance, [null]);
        Assert.DoesNotContain(placeholder.GetFields(), f => !f.IsLiteral);

        // The ping types on the wire stay the module's compiled messages.
        var (messages, _) = Decode(NewCoder(), Frame(CPing.PROTOCOL_TYPE, new byte[16]));
        Assert.IsType<CPing>(Assert.Single(messages));
    }
}

/// <summary>
/// Checks the big-endian number conversions offered to scripts, with bytes that follow from the
/// IEEE 754 formats: 1.0f is 3F800000 and -2.5 is C004000000000000.
/// </summary>
public class LuaMarshalTests
{
    [Fact]
    public void NumbersToBytes_HighByteFirst()
    {
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 0, 0, 1 }, LuaMarshal.MarhalLong(1));
        Assert.Equal(new byte[] { 0x3F, 0x80, 0, 0 }, LuaMarshal.MarshalFloat(1f));
        Assert.Equal(new byte[] { 0xC0, 0x04, 0, 0, 0, 0, 0, 0 }, LuaMarshal.MarshalDouble(-2.5));
    }

    [Fact]
    public void BytesToNumbers_UseLowEightBitsOfEachArgument()
    {
        Assert.Equal(1.0f, LuaMarshal.UnmarshalFloat(63, 128, 0, 0));
        // 63 + 256 = 319, whose low eight bits are 63 again, so the result is unchanged.
        Assert.Equal(1.0f, LuaMarshal.UnmarshalFloat(63 + 256, 128, 0, 0));
        Assert.Equal(-2.5, LuaMarshal.UnmarshalDouble(0xC0, 0x04, 0, 0, 0, 0, 0, 0));
    }

    [Fact]
    public void Unmarshal_ReadsLongWithoutTouchingTheArray()
    {
        var bytes = new byte[] { 0, 0, 0, 0, 0, 0, 1, 2 };
        // The bytes are read high byte first, and the caller's array must not be reversed on the
        // way. The length has to be 8; seven bytes are refused.
        Assert.Equal(0x0102, LuaMarshal.Unmarshal(bytes));
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 0, 1, 2 }, bytes);
        Assert.Throws<ArgumentException>(() => LuaMarshal.Unmarshal(new byte[7]));
    }

    [Fact]
    public void Reverse_InPlace()
    {
        var bytes = new byte[] { 1, 2, 3 };
        // The caller's own array is changed and returned, with no copy made.
        Assert.Same(bytes, LuaMarshal.Reverse(bytes));
        Assert.Equal(new byte[] { 3, 2, 1 }, bytes);
    }

    /// <summary>
    /// Script messages are not read field by field: the decoder gives them their payload whole.
    /// </summary>
    [Fact]
    public void LuaProtocol_UnmarshalIsNotSupported() =>
        Assert.Throws<NotImplementedException>(() => LuaProtocol.Create(1, new OctetsStream()).Unmarshal(new OctetsStream()));
}

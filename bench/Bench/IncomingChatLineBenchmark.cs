using Aio;
using BenchmarkDotNet.Attributes;
using Engine.UI;
using Game.Tests.ui.lists;

namespace Bench;

/// <summary>
/// A chat line of 1 MiB from another player against one of 200 characters, each taken the way the client takes one:
/// its frame decoded from the received bytes, its strings read as the sample's handler reads them (the line kept to
/// its head), and the line added to a chat list, placed and drawn.
/// </summary>
[MemoryDiagnoser]
public class IncomingChatLineBenchmark
{
    private const int Chat = 0x5306;
    // the sample scripts' server.NAME_CHARS and server.CHAT_CHARS
    private const int NameChars = 64, ChatChars = 1000;

    private Engine.EngineLoop _loop = null!;
    private UIChatList _chat = null!;
    private readonly Coder _coder = new();
    private readonly List<IProtocol> _messages = [];
    private byte[][] _short = [], _long = [];
    private int _turn;

    [GlobalSetup]
    public void Setup()
    {
        (_loop, var canvas) = HeadlessCanvas.Start();
        _chat = StreamFixture.Chat(canvas.Transform, maxCount: 10);
        client.Coderclient.RegisterAll(_coder);
        // two of each, told apart by their first character (the end of a long one is never read), so no line is
        // skipped as the one already shown
        _short = [Frame(Words(200, '.')), Frame(Words(200, '!'))];
        _long = [Frame(Words(1 << 20, '.')), Frame(Words(1 << 20, '!'))];
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Quit();

    [Benchmark(Baseline = true)]
    public float Line200Characters() => Take(_short[++_turn % 2]);

    [Benchmark]
    public float LineOfOneMebibyte() => Take(_long[++_turn % 2]);

    private float Take(byte[] received)
    {
        _messages.Clear();
        _coder.Decode(_messages, new OctetsStream(Octets.Wrap(received)));
        var stream = ((Game.lua.LuaProtocol)_messages[0]).Data;
        var from = stream.UnmarshalString(NameChars);
        var text = stream.UnmarshalString(ChatChars);
        var height = _chat.AddListItem("[" + from + "] " + text);
        _chat.RecenterOnListItem(_chat.count - 1, true);
        CanvasUpdate.Run(1280, 720);
        return height;
    }

    private static byte[] Frame(string text)
    {
        var payload = new OctetsStream().MarshalString("stranger").MarshalString(text);
        return new OctetsStream().MarshalInt(Chat).MarshalInt(payload.Data.Count).MarshalBytes(payload.Data.GetBytes()).Data.GetBytes();
    }

    private static string Words(int length, char first)
    {
        var text = new System.Text.StringBuilder(length + 40).Append(first);
        while (text.Length < length) text.Append("plain words of a chat line, ");
        return text.ToString(0, length);
    }
}

using System.Buffers;
using System.Text;

namespace Engine.Lua;

/// <summary>
/// A text handed to the scripts as the UTF-8 bytes it came in (a web answer's body): pushed with no managed string
/// between, bytes that are not UTF-8 read as U+FFFD the way a decoder reads them. C# code reads <see cref="Text"/>,
/// decoded when first asked for. The scripts' copy is charged where it enters, in the scripts' heap, and a text the
/// heap has no room for is refused by name; a large one is collected as the call it was handed to ends, unless a
/// script keeps it or the heap holds more beside it (see <see cref="LuaState.CollectedBlockBytes"/>). The bytes stay their holder's: a
/// text over a body freed with its request reads only while the request lives, and throws once it is freed.
/// </summary>
public sealed class ScriptText
{
    private readonly ReadOnlyMemory<byte> _utf8;
    private string? _text;

    /// <param name="utf8">The text's bytes, kept, not copied: they must not change while the text is used.</param>
    public ScriptText(ReadOnlyMemory<byte> utf8) => _utf8 = utf8;

    public static ScriptText Empty { get; } = new(ReadOnlyMemory<byte>.Empty);

    /// <summary>The bytes as they came; the scripts get them as they are when they are UTF-8.</summary>
    public ReadOnlyMemory<byte> Utf8 => _utf8;

    /// <summary>The text as C# reads it: what the scripts get, decoded.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_utf8.Span);

    public override string ToString() => Text;

    /// <summary>The text without the white space at either end that <see cref="string.Trim()"/> takes off, over the same bytes.</summary>
    public ScriptText Trim()
    {
        var bytes = _utf8.Span;
        int start = 0, end = bytes.Length;
        while (start < end && Rune.DecodeFromUtf8(bytes[start..end], out var first, out int used) == OperationStatus.Done && Rune.IsWhiteSpace(first))
            start += used;
        while (end > start && Rune.DecodeLastFromUtf8(bytes[start..end], out var last, out int used) == OperationStatus.Done && Rune.IsWhiteSpace(last))
            end -= used;
        return start == 0 && end == bytes.Length ? this : new ScriptText(_utf8[start..end]);
    }

    internal void Push(IntPtr l) => LuaStrings.PushUtf8(l, _utf8.Span);
}

using System.Text;

namespace Engine.Lua;

/// <summary>
/// A text handed to the scripts as the UTF-8 bytes it came in (a web answer's body): pushed with no managed string
/// between, bytes that are not UTF-8 read as U+FFFD the way a decoder reads them. C# code reads <see cref="Text"/>,
/// decoded when first asked for. A large one is collected from the scripts' heap as soon as the call it was handed
/// to has ended, unless a script keeps it (see <see cref="LuaState.CollectedBlockBytes"/>). The bytes stay their holder's: a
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

    internal void Push(IntPtr l) => LuaStrings.PushUtf8(l, _utf8.Span);
}

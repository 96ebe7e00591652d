using System.Text;

namespace Engine;

/// <summary>A text or binary asset: the bytes as stored, with the text read as UTF-8 on first use.</summary>
public sealed class TextAsset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) => _text = text;

    public string Name { get; set; }

    /// <summary>The stored bytes; callers must not change them.</summary>
    public byte[] Bytes => _bytes;

    public string Text => _text ??= Encoding.UTF8.GetString(_bytes);

    public override string ToString() => Name;
}

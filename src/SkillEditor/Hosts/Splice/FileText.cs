using System.Text;
using System.Xml;

namespace SkillEditor;

/// <summary>
/// A file's bytes as text, decoded the way the record reader decodes them (a byte order mark, UTF-16 without one, the
/// declared encoding), and that text encoded back to bytes in the same encoding behind the same byte order mark, so
/// that the bytes of everything a save leaves alone come back as they were.
/// </summary>
internal sealed class FileText
{
    private FileText(byte[] bytes, string text, Encoding encoding, byte[] preamble)
    {
        _bytes = bytes;
        Text = text;
        _encoding = encoding;
        _preamble = preamble;
    }

    public string Text { get; }

    private readonly byte[] _bytes;

    private readonly Encoding _encoding;

    private readonly byte[] _preamble;

    /// <exception cref="XmlException">The bytes are no document.</exception>
    /// <exception cref="InvalidDataException">The bytes do not decode and encode back as they are.</exception>
    public static FileText Of(byte[] bytes)
    {
        Encoding found;
        using (var reader = new XmlTextReader(new MemoryStream(bytes, writable: false)) { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null })
        {
            reader.MoveToContent();
            found = reader.Encoding ?? new UTF8Encoding(false);
        }
        Encoding strict = Encoding.GetEncoding(found.CodePage, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        byte[] preamble = strict.GetPreamble();
        if (!bytes.AsSpan().StartsWith(preamble))
            preamble = [];
        string text;
        try
        {
            text = strict.GetString(bytes, preamble.Length, bytes.Length - preamble.Length);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException($"the file's bytes are not {found.WebName} throughout: {e.Message}", e);
        }
        var file = new FileText(bytes, text, strict, preamble);
        // the Unicode encodings decode strictly to text that encodes back to the same bytes; others are checked
        if (strict is not (UTF8Encoding or UnicodeEncoding or UTF32Encoding) && !file.Encode(text).AsSpan().SequenceEqual(bytes))
            throw new InvalidDataException($"the file's {found.WebName} text does not encode back to its own bytes");
        return file;
    }

    /// <summary>The file's bytes, as they were decoded.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>
    /// <paramref name="edits"/> (ranges of <see cref="Text"/>, in order, none overlapping) as the ranges of the file's
    /// bytes they replace and the bytes put there; an edit that leaves the bytes as they are is none. Only the edits'
    /// texts are encoded: the bytes between them are the file's own.
    /// </summary>
    public List<ByteEdit> ByteEdits(IReadOnlyList<(int Start, int End, string Text)> edits)
    {
        var places = new List<ByteEdit>(edits.Count);
        // each edit's place in the bytes: the bytes of the text before it, counted from the last one
        int at = 0;
        long byteAt = _preamble.Length;
        foreach ((int start, int end, string replacement) in edits)
        {
            byteAt += _encoding.GetByteCount(Text.AsSpan(at, start - at));
            int removed = _encoding.GetByteCount(Text.AsSpan(start, end - start));
            byte[] added = _encoding.GetBytes(replacement);
            if (!added.AsSpan().SequenceEqual(_bytes.AsSpan((int)byteAt, removed)))
                places.Add(new ByteEdit(byteAt, byteAt + removed, added));
            byteAt += removed;
            at = end;
        }
        return places;
    }

    /// <summary><paramref name="text"/> in the file's encoding behind its byte order mark.</summary>
    public byte[] Encode(string text)
    {
        byte[] body = _encoding.GetBytes(text);
        return [.. _preamble, .. body];
    }

    /// <summary>
    /// <paramref name="markup"/> with each character the file's encoding cannot hold written as a character
    /// reference, which reads back as the character; markup only ever needs it in texts and attribute values.
    /// </summary>
    public string Representable(string markup)
    {
        if (_encoding is UTF8Encoding or UnicodeEncoding or UTF32Encoding)
            return markup;
        var text = new StringBuilder(markup.Length);
        foreach (Rune rune in markup.EnumerateRunes())
        {
            string one = rune.ToString();
            try
            {
                _encoding.GetByteCount(one);
                text.Append(one);
            }
            catch (EncoderFallbackException)
            {
                text.Append($"&#x{rune.Value:X};");
            }
        }
        return text.ToString();
    }
}

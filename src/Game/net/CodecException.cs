namespace Aio;

/// <summary>A received frame does not fit its announced size or the limits of the codec.</summary>
public class CodecException : Exception
{
    public CodecException(string message) : base(message) { }

    public CodecException(string message, Exception? inner) : base(message, inner) { }
}

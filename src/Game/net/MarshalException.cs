namespace Aio;

/// <summary>A read needed more bytes than remain, or met a value no encoding allows.</summary>
public class MarshalException : Exception
{
    public MarshalException() { }

    public MarshalException(string message) : base(message) { }
}

namespace Aio;

public sealed partial class Link
{
    /// <summary>The parameters of one connection, given once per explicit connect and reused by reconnects.</summary>
    public sealed class Builder
    {
        public Session session = null!;
        public string host = string.Empty;
        public int port;
        public Coder coder = null!;
        public int inputBufferSize;
        public int outputBufferSize;
        public int recvBufferSize;
        public int sendBufferSize;
    }
}

using Aio;

namespace client;

/// <summary>The compiled messages of the client: only the two pings; every other type belongs to the scripts.</summary>
public static class Coderclient
{
    public static void RegisterAll(Coder coder)
    {
        ArgumentNullException.ThrowIfNull(coder);
        coder.Register(proto.module.CPing.PROTOCOL_TYPE, 1024, typeof(proto.module.CPing));
        coder.Register(proto.module.SPing.PROTOCOL_TYPE, 1024, typeof(proto.module.SPing));
    }
}

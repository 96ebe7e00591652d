using Aio;

// Message classes of the game server's own namespaces that the client keeps by name only: they are no
// IProtocol, nothing registers, sends or decodes them, and their Process does nothing.

namespace kp.gs
{
    public sealed class CPing
    {
        public CPing() { }

        public void Process(Link? link) { }
    }

    public sealed class SPing
    {
        public SPing() { }

        public void Process(Link? link) { }
    }
}

namespace kp.gs.map.msg
{
    public sealed class Dummy
    {
        public Dummy() { }

        public void Process(Link? link) { }
    }
}

using System.Net;
using System.Net.Sockets;

namespace Aio;

/// <summary>Where the remote logger's datagrams go; the socket one in the game, a recording one in tests.</summary>
internal interface IDatagramSender
{
    /// <summary>Starts one send; a start failure throws, a send failure faults the task.</summary>
    Task SendAsync(byte[] datagram);

    void Close();
}

internal sealed class UdpDatagramSender : IDatagramSender
{
    private readonly Socket _sender;
    private readonly IPEndPoint _remoteEp;

    public UdpDatagramSender(IPEndPoint remoteEp)
    {
        _remoteEp = remoteEp;
        _sender = new Socket(remoteEp.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
    }

    public Task SendAsync(byte[] datagram) => _sender.SendToAsync(datagram, SocketFlags.None, _remoteEp);

    public void Close() => _sender.Dispose();
}

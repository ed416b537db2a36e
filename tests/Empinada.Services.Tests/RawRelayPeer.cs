/*
 * Plays the host end of a relay room over a plain UDP socket, so that a test can keep the exact
 * bytes of a bind and read the counters of relayed packets. The HMAC key and the cipher both come
 * from the one room key. Bind comes first, then AwaitAck, then ReceiveCounter; each receive blocks
 * for up to 2 seconds.
 */
using System.Net;
using System.Net.Sockets;

namespace Empinada.Services.Tests;

/// <summary>A host end that shows the raw datagrams: the bind it sent and the counters the relay sealed with.</summary>
public sealed class RawRelayPeer : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint relay;
    private readonly UInt128 id;
    private readonly byte[] hmac;
    private readonly System.Security.Cryptography.AesGcm cipher;
    private ulong counter;

    public RawRelayPeer(IPEndPoint relay, UInt128 id, byte[] key)
    {
        this.relay = relay;
        this.id = id;
        hmac = RelayProtocol.HmacKey(key).ToArray();
        cipher = RelayProtocol.NewCipher(key);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.ReceiveTimeout = 2000;
    }

    public byte[] Bind()
    {
        var packet = new byte[RelayProtocol.BindSize];
        // The counter is raised before writing, so the first bind carries 1 and no two binds of
        // this peer carry the same value.
        RelayProtocol.WriteBind(packet, RelayProtocol.Bind, id, ++counter, hmac);
        socket.SendTo(packet, relay);
        return packet;
    }

    public bool AwaitAck()
    {
        var buffer = new byte[2048];
        try
        {
            int n = socket.Receive(buffer);
            // The acknowledgement must carry the counter of the latest bind, so a late answer to
            // an earlier one gives false.
            return buffer[1] == RelayProtocol.BindAck && RelayProtocol.VerifyBind(buffer.AsSpan(0, n), hmac, out ulong c) && c == counter;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public ulong? ReceiveCounter()
    {
        var buffer = new byte[2048];
        try
        {
            int n = socket.Receive(buffer);
            var packet = buffer.AsSpan(0, n);
            var payload = new byte[n - RelayProtocol.Overhead];
            // Null means that nothing came in time or that the packet did not open with the room
            // key.
            return RelayProtocol.Open(cipher, RelayProtocol.FromRelay, packet, payload) ? RelayProtocol.CounterOf(packet) : null;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        socket.Dispose();
        cipher.Dispose();
    }
}

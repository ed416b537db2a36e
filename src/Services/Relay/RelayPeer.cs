using System.Net;
using System.Net.Sockets;

namespace Empinada.Services.Relay;

/// <summary>What a peer received through the relay.</summary>
public readonly record struct RelayMessage(byte Type, UInt128 Peer, byte[] Payload);

/// <summary>
/// One end of a relay allocation: binds the allocation to this socket, then seals datagrams to a peer and opens
/// what the relay delivers. Not thread-safe; one thread sends and receives. The game's transport builds on it.
/// </summary>
public sealed class RelayPeer : IDisposable
{
    private readonly Socket socket;
    private readonly IPEndPoint relay;
    private readonly System.Security.Cryptography.AesGcm cipher;
    private readonly byte[] hmacKey;
    private readonly byte[] buffer = new byte[65536];
    private ulong counter; // binds and datagrams share it
    private ReplayWindow window;

    public RelayPeer(IPEndPoint relay, UInt128 allocation, byte[] key)
    {
        this.relay = relay;
        Allocation = allocation;
        cipher = RelayProtocol.NewCipher(key);
        hmacKey = RelayProtocol.HmacKey(key).ToArray();
        socket = new Socket(relay.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(relay.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, 0));
    }

    public UInt128 Allocation { get; }

    public Socket Socket => socket;

    /// <summary>Sends binds until the relay acknowledges one (true) or the time is up (false).</summary>
    public bool Bind(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        var packet = new byte[RelayProtocol.BindSize];
        while (DateTime.UtcNow < until)
        {
            RelayProtocol.WriteBind(packet, RelayProtocol.Bind, Allocation, ++counter, hmacKey);
            socket.SendTo(packet, relay);
            var wait = DateTime.UtcNow + TimeSpan.FromMilliseconds(200);
            while (DateTime.UtcNow < wait)
            {
                int n = ReceiveRaw(wait - DateTime.UtcNow);
                if (n == RelayProtocol.BindSize && buffer[1] == RelayProtocol.BindAck
                    && RelayProtocol.VerifyBind(buffer.AsSpan(0, n), hmacKey, out ulong echoed) && echoed == counter)
                    return true;
            }
        }
        return false;
    }

    /// <summary>Builds the next sealed datagram to <paramref name="peer"/> without sending it.</summary>
    public byte[] Seal(UInt128 peer, ReadOnlySpan<byte> payload, byte type = RelayProtocol.Data)
    {
        var packet = new byte[payload.Length + RelayProtocol.Overhead];
        RelayProtocol.Seal(cipher, RelayProtocol.FromPeer, packet, type, Allocation, peer, ++counter, payload);
        return packet;
    }

    private readonly byte[] sealBuffer = new byte[65536];

    /// <summary>Seals and sends a datagram to <paramref name="peer"/> (no allocation).</summary>
    public void Send(UInt128 peer, ReadOnlySpan<byte> payload)
    {
        int n = RelayProtocol.Seal(cipher, RelayProtocol.FromPeer, sealBuffer, RelayProtocol.Data, Allocation, peer, ++counter, payload);
        SendRaw(sealBuffer.AsSpan(0, n));
    }

    public void Ping() => SendRaw(Seal(0, [], RelayProtocol.Ping));

    public void SendRaw(ReadOnlySpan<byte> datagram) => socket.SendTo(datagram, SocketFlags.None, relay);

    /// <summary>The next authentic datagram within the time-out; forged or replayed ones are skipped.</summary>
    public RelayMessage? Receive(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return null;
            int n = ReceiveRaw(left);
            if (n < RelayProtocol.Overhead || buffer[1] is not (RelayProtocol.Data or RelayProtocol.Closed)) continue;
            var packet = buffer.AsSpan(0, n);
            if (RelayProtocol.ReadId(packet[2..]) != Allocation) continue;
            ulong counter = RelayProtocol.CounterOf(packet);
            if (!window.IsFresh(counter)) continue;
            var payload = new byte[n - RelayProtocol.Overhead];
            if (!RelayProtocol.Open(cipher, RelayProtocol.FromRelay, packet, payload)) continue;
            window.Accept(counter);
            return new RelayMessage(packet[1], RelayProtocol.PeerOf(packet), payload);
        }
    }

    private int ReceiveRaw(TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero || !socket.Poll((int)Math.Max(1, timeout.TotalMicroseconds), SelectMode.SelectRead)) return 0;
        try
        {
            return socket.Receive(buffer);
        }
        catch (SocketException)
        {
            return 0;
        }
    }

    public void Dispose()
    {
        socket.Dispose();
        cipher.Dispose();
    }
}

using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Empinada.Relay;

/// <summary>
/// The relay's datagrams ("dtls" connection type). Every datagram starts with a version byte, a type byte and the
/// 16-byte id of the allocation whose key protects it. An allocation's 64-byte key is split in two: the first 32
/// bytes are the AES-256-GCM key of its traffic, the last 32 the HMAC-SHA256 key of its bind messages.
/// <code>
/// bind      peer→relay  [1][1][alloc 16][counter 8][hmac 32]          counter above every earlier bind's
/// bind ack  relay→peer  [1][2][alloc 16][counter 8][hmac 32]          the bind's counter, signed back
/// data      both ways   [1][3][alloc 16][peer 16][counter 8][ciphertext][tag 16]
/// ping      peer→relay  [1][4][alloc 16][zero 16][counter 8][tag 16]  keeps a quiet allocation alive
/// closed    relay→peer  [1][5][alloc 16][host 16][counter 8][reason 1 encrypted][tag 16]
/// </code>
/// GCM's associated data is the clear header (42 bytes); its nonce is a direction word (0 peer→relay, 1 relay→peer)
/// and the counter, so the peer and the relay never reuse a nonce under the shared key. On data a peer sends,
/// "peer" is the destination (the host for a client, one client for the host); on data the relay delivers it is the
/// sender. Counters only grow; the relay drops a counter it has already accepted. A peer counts its binds and its
/// datagrams with one counter, so once a bind is accepted nothing sent before it is taken again. The relay's own
/// counters start each time it loads an allocation in a fresh epoch (the high bits) it reserves in the store, so a
/// restarted relay never seals two datagrams under one (key, nonce).
/// </summary>
public static class RelayProtocol
{
    public const byte Version = 1;
    public const byte Bind = 1, BindAck = 2, Data = 3, Ping = 4, Closed = 5;
    public const int IdSize = 16;
    public const int HeaderSize = 2 + IdSize;
    public const int BindSize = HeaderSize + 8 + 32;
    public const int SealedHeaderSize = HeaderSize + IdSize + 8;
    public const int TagSize = 16;
    public const int Overhead = SealedHeaderSize + TagSize;
    public const int KeySize = 64;
    public const uint FromPeer = 0, FromRelay = 1;

    /// <summary>Reasons carried by a "closed" datagram.</summary>
    public const byte ClosedHostGone = 1, ClosedReleased = 2, ClosedExpired = 3;

    public static AesGcm NewCipher(ReadOnlySpan<byte> key) => new(key[..32], TagSize);

    public static ReadOnlySpan<byte> HmacKey(ReadOnlySpan<byte> key) => key[32..64];

    public static UInt128 ReadId(ReadOnlySpan<byte> bytes) => BinaryPrimitives.ReadUInt128BigEndian(bytes);

    public static void WriteId(Span<byte> dest, UInt128 id) => BinaryPrimitives.WriteUInt128BigEndian(dest, id);

    public static UInt128 ParseId(string hex) => ReadId(Convert.FromHexString(hex));

    public static string IdText(UInt128 id)
    {
        Span<byte> b = stackalloc byte[IdSize];
        WriteId(b, id);
        return Convert.ToHexStringLower(b);
    }

    /// <summary>Writes a bind (or bind ack) datagram; returns its length.</summary>
    public static int WriteBind(Span<byte> dest, byte type, UInt128 allocation, ulong counter, ReadOnlySpan<byte> hmacKey)
    {
        dest[0] = Version;
        dest[1] = type;
        WriteId(dest[2..], allocation);
        BinaryPrimitives.WriteUInt64LittleEndian(dest[HeaderSize..], counter);
        HMACSHA256.HashData(hmacKey, dest[..(HeaderSize + 8)], dest[(HeaderSize + 8)..BindSize]);
        return BindSize;
    }

    public static bool VerifyBind(ReadOnlySpan<byte> packet, ReadOnlySpan<byte> hmacKey, out ulong counter)
    {
        counter = 0;
        if (packet.Length != BindSize) return false;
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(hmacKey, packet[..(HeaderSize + 8)], mac);
        if (!CryptographicOperations.FixedTimeEquals(mac, packet[(HeaderSize + 8)..BindSize])) return false;
        counter = BinaryPrimitives.ReadUInt64LittleEndian(packet[HeaderSize..]);
        return true;
    }

    /// <summary>Seals a payload into a data, ping or closed datagram; returns its length.</summary>
    public static int Seal(AesGcm cipher, uint direction, Span<byte> dest, byte type, UInt128 allocation, UInt128 peer, ulong counter,
        ReadOnlySpan<byte> payload)
    {
        dest[0] = Version;
        dest[1] = type;
        WriteId(dest[2..], allocation);
        WriteId(dest[HeaderSize..], peer);
        BinaryPrimitives.WriteUInt64LittleEndian(dest[(HeaderSize + IdSize)..], counter);
        Span<byte> nonce = stackalloc byte[12];
        Nonce(nonce, direction, counter);
        int end = SealedHeaderSize + payload.Length;
        cipher.Encrypt(nonce, payload, dest[SealedHeaderSize..end], dest[end..(end + TagSize)], dest[..SealedHeaderSize]);
        return end + TagSize;
    }

    /// <summary>Checks and decrypts a sealed datagram into <paramref name="payload"/> (its length: packet − overhead).</summary>
    public static bool Open(AesGcm cipher, uint direction, ReadOnlySpan<byte> packet, Span<byte> payload)
    {
        if (packet.Length < Overhead) return false;
        Span<byte> nonce = stackalloc byte[12];
        Nonce(nonce, direction, CounterOf(packet));
        int end = packet.Length - TagSize;
        try
        {
            cipher.Decrypt(nonce, packet[SealedHeaderSize..end], packet[end..], payload[..(end - SealedHeaderSize)], packet[..SealedHeaderSize]);
            return true;
        }
        catch (AuthenticationTagMismatchException)
        {
            return false;
        }
    }

    public static UInt128 PeerOf(ReadOnlySpan<byte> packet) => ReadId(packet[HeaderSize..]);

    public static ulong CounterOf(ReadOnlySpan<byte> packet) => BinaryPrimitives.ReadUInt64LittleEndian(packet[(HeaderSize + IdSize)..]);

    private static void Nonce(Span<byte> nonce, uint direction, ulong counter)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(nonce, direction);
        BinaryPrimitives.WriteUInt64LittleEndian(nonce[4..], counter);
    }
}

/// <summary>Accepts each counter once within a sliding window of the last 64 (older ones are refused).</summary>
public struct ReplayWindow
{
    private ulong highest;
    private ulong seen;

    public readonly bool IsFresh(ulong counter)
    {
        if (counter == 0) return false;
        if (counter > highest) return true;
        ulong age = highest - counter;
        return age < 64 && (seen & (1UL << (int)age)) == 0;
    }

    /// <summary>Refuses every counter up to <paramref name="floor"/> from now on (a bind's counter: what a peer sent
    /// before its latest bind can no longer be replayed).</summary>
    public void Advance(ulong floor)
    {
        if (floor <= highest) return;
        seen = ulong.MaxValue;
        highest = floor;
    }

    public void Accept(ulong counter)
    {
        if (counter > highest)
        {
            ulong shift = counter - highest;
            seen = shift >= 64 ? 1UL : (seen << (int)shift) | 1UL;
            highest = counter;
        }
        else seen |= 1UL << (int)(highest - counter);
    }
}

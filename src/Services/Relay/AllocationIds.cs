using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Empinada.Services.Relay;

/// <summary>
/// Relay allocation ids the relay can tell from made-up ones without asking the store: 8 random bytes and 8 bytes of
/// HMAC-SHA256 over them under a key every node derives from the shared signing key. A datagram naming an id that
/// does not carry its mark is dropped before any look-up.
/// </summary>
public sealed class AllocationIds
{
    private readonly byte[] key;

    public AllocationIds(byte[] signingKey) =>
        key = HMACSHA256.HashData(signingKey, "empinada relay allocation ids"u8);

    public string New()
    {
        Span<byte> id = stackalloc byte[RelayProtocol.IdSize];
        RandomNumberGenerator.Fill(id[..8]);
        Mark(id[..8], id[8..]);
        return Convert.ToHexStringLower(id);
    }

    public bool IsGenuine(UInt128 id)
    {
        Span<byte> bytes = stackalloc byte[RelayProtocol.IdSize];
        RelayProtocol.WriteId(bytes, id);
        Span<byte> mark = stackalloc byte[8];
        Mark(bytes[..8], mark);
        return BinaryPrimitives.ReadUInt64LittleEndian(mark) == BinaryPrimitives.ReadUInt64LittleEndian(bytes[8..]);
    }

    private void Mark(ReadOnlySpan<byte> random, Span<byte> mark)
    {
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(key, random, mac);
        mac[..8].CopyTo(mark);
    }
}

using Empinada.Platform.Networking.Transport;

namespace Empinada.Platform.Networking;

// Framing: the messages of one frame or tick to one connection travel together in one transport payload, each
// prefixed with its length, so a tick with many objects is a few sends instead of hundreds.
public sealed partial class NetworkManager
{
    private sealed class Outbox
    {
        public readonly NetworkWriter Reliable = new(512);
        public readonly NetworkWriter Unreliable = new(512);
    }

    private readonly Dictionary<int, Outbox> outboxes = new();

    private void Queue(int connection, NetworkChannel channel, ReadOnlySpan<byte> message)
    {
        if (transport is not { } t) return;
        if (!outboxes.TryGetValue(connection, out var box)) outboxes[connection] = box = new Outbox();
        var w = channel == NetworkChannel.Reliable ? box.Reliable : box.Unreliable;
        if (channel == NetworkChannel.Unreliable)
        {
            int limit = t.MaxUnreliableSize;
            if (message.Length + 5 > limit)
            {
                Drop($"Uma mensagem não confiável de {message.Length} bytes é grande demais para sair ({limit}); foi descartada.");
                return;
            }
            if (w.Length + message.Length + 5 > limit) SendPayload(connection, channel, w);
        }
        w.WriteVarUInt((ulong)message.Length);
        w.WriteBytes(message);
    }

    private void FlushOutboxes()
    {
        foreach (var (connection, box) in outboxes)
        {
            SendPayload(connection, NetworkChannel.Reliable, box.Reliable);
            SendPayload(connection, NetworkChannel.Unreliable, box.Unreliable);
        }
    }

    private void SendPayload(int connection, NetworkChannel channel, NetworkWriter w)
    {
        if (w.Length == 0) return;
        transport?.Send(connection, channel, w.WrittenSpan);
        w.Clear();
    }

    /// <summary>Splits a payload into its messages; a broken frame drops the rest of the payload.</summary>
    private void ReceiveFrame(byte[] payload, NetworkChannel channel, Action<ReadOnlyMemory<byte>, NetworkChannel> handle)
    {
        var memory = payload.AsMemory();
        int at = 0;
        while (at < memory.Length)
        {
            var r = new NetworkReader(memory[at..]);
            int length;
            try
            {
                length = r.ReadVarInt(NetworkMessage.MaxSize, "a message's length");
                if (length == 0 || r.Remaining < length) throw new NetworkFormatException($"a message of {length} bytes in a payload with {r.Remaining} left");
            }
            catch (NetworkFormatException e)
            {
                Drop($"Pacote ilegível descartado: {e.Message}");
                return;
            }
            int start = at + r.Position;
            handle(memory.Slice(start, length), channel);
            if (transport is null) return; // the session ended while handling it
            at = start + length;
        }
    }
}

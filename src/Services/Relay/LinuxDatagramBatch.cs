using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Empinada.Services.Relay;

/// <summary>
/// Receives and sends many datagrams per system call (Linux recvmmsg/sendmmsg) on a blocking UDP socket: a busy relay
/// spends most of its time in the kernel, one call per datagram otherwise. Used only by the relay's own thread.
/// </summary>
internal sealed unsafe partial class LinuxDatagramBatch : IDisposable
{
    public const int Slots = 32;
    private const int SlotSize = 2048;
    private const int NameSize = 32;
    private const int MsgWaitForOne = 0x10000;
    private const int MsgTrunc = 0x20;

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVec
    {
        public byte* Base;
        public nuint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MsgHdr
    {
        public byte* Name;
        public uint NameLength;
        public IoVec* Iov;
        public nuint IovLength;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MMsgHdr
    {
        public MsgHdr Header;
        public uint Length;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int recvmmsg(int fd, MMsgHdr* messages, uint count, int flags, void* timeout);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sendmmsg(int fd, MMsgHdr* messages, uint count, int flags);

    private readonly int fd;
    private readonly byte* memory;
    private readonly Side receive;
    private readonly Side send;
    private int pending;

    private readonly struct Side(byte* data, byte* names, IoVec* iov, MMsgHdr* headers)
    {
        public readonly byte* Data = data;
        public readonly byte* Names = names;
        public readonly IoVec* Iov = iov;
        public readonly MMsgHdr* Headers = headers;
    }

    private LinuxDatagramBatch(int fd)
    {
        this.fd = fd;
        nuint sideBytes = (nuint)(Slots * (SlotSize + NameSize + sizeof(IoVec) + sizeof(MMsgHdr)));
        memory = (byte*)NativeMemory.AllocZeroed(sideBytes * 2);
        receive = Layout(memory);
        send = Layout(memory + sideBytes);
    }

    private static Side Layout(byte* at)
    {
        var data = at;
        var names = data + Slots * SlotSize;
        var iov = (IoVec*)(names + Slots * NameSize);
        var headers = (MMsgHdr*)(iov + Slots);
        for (int i = 0; i < Slots; i++)
        {
            iov[i].Base = data + i * SlotSize;
            headers[i].Header.Name = names + i * NameSize;
            headers[i].Header.Iov = iov + i;
            headers[i].Header.IovLength = 1;
        }
        return new Side(data, names, iov, headers);
    }

    /// <summary>A batch for this socket, or null where the calls do not exist (not Linux on 64 bits).</summary>
    public static LinuxDatagramBatch? TryCreate(Socket socket)
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || !socket.Blocking) return null;
        return new LinuxDatagramBatch((int)socket.SafeHandle.DangerousGetHandle());
    }

    /// <summary>Waits for at least one datagram and takes what else is queued; the count, or minus the error number.</summary>
    public int Receive()
    {
        for (int i = 0; i < Slots; i++)
        {
            receive.Iov[i].Length = SlotSize;
            receive.Headers[i].Header.NameLength = NameSize;
            receive.Headers[i].Header.Flags = 0;
        }
        int n = recvmmsg(fd, receive.Headers, Slots, MsgWaitForOne, null);
        return n >= 0 ? n : -Marshal.GetLastPInvokeError();
    }

    /// <summary>Datagram <paramref name="i"/> of the last receive (null when it was cut short) and its sender.</summary>
    public Span<byte> Datagram(int i, SocketAddress from, out bool truncated)
    {
        ref var h = ref receive.Headers[i];
        truncated = (h.Header.Flags & MsgTrunc) != 0;
        int size = (int)Math.Min(h.Header.NameLength, (uint)Math.Min(NameSize, from.Buffer.Length));
        new ReadOnlySpan<byte>(h.Header.Name, size).CopyTo(from.Buffer.Span);
        from.Size = size;
        return new Span<byte>(receive.Data + i * SlotSize, (int)h.Length);
    }

    /// <summary>Queues a datagram for the next <see cref="Flush"/>; false when the batch is full or it does not fit.</summary>
    public bool TryQueue(ReadOnlySpan<byte> datagram, SocketAddress to)
    {
        if (pending == Slots || datagram.Length > SlotSize || to.Size > NameSize) return false;
        datagram.CopyTo(new Span<byte>(send.Data + pending * SlotSize, SlotSize));
        to.Buffer.Span[..to.Size].CopyTo(new Span<byte>(send.Names + pending * NameSize, NameSize));
        send.Iov[pending].Length = (nuint)datagram.Length;
        send.Headers[pending].Header.NameLength = (uint)to.Size;
        pending++;
        return true;
    }

    /// <summary>Sends what is queued; a datagram the kernel refuses is skipped.</summary>
    public void Flush()
    {
        int done = 0;
        while (done < pending)
        {
            int n = sendmmsg(fd, send.Headers + done, (uint)(pending - done), 0);
            done += n > 0 ? n : 1;
        }
        pending = 0;
    }

    public void Dispose() => NativeMemory.Free(memory);
}

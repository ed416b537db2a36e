/*
 * Reads the fixed header fields of ELF, PE, Mach-O and PNG files, so that tests can check files
 * for platforms they cannot run.
 */
using System.Buffers.Binary;

namespace Empinada.Release.Tests;

/// <summary>Tells an executable's or library's format and processor from its header.</summary>
internal static class BinaryFormat
{
    public static string Of(string path)
    {
        Assert.True(File.Exists(path), $"{Path.GetFileName(path)} is missing");
        var head = new byte[4096];
        // A file shorter than the buffer leaves zeros behind its last byte.
        using (var f = File.OpenRead(path)) f.ReadExactly(head, 0, (int)Math.Min(head.Length, f.Length));
        if (head[0] == 0x7F && head[1] == 'E' && head[2] == 'L' && head[3] == 'F')
            return BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(0x12)) switch { 0x3E => "elf-x64", 0xB7 => "elf-arm64", var m => $"elf-{m:x}" };
        if (head[0] == 'M' && head[1] == 'Z')
        {
            // The PE header's place is stored at 0x3C; its four signature bytes come before the
            // machine field, so a header at 0x80 is read at 0x84.
            int pe = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(0x3C));
            return BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(pe + 4)) switch { 0x8664 => "pe-x64", 0xAA64 => "pe-arm64", var m => $"pe-{m:x}" };
        }
        uint magic = BinaryPrimitives.ReadUInt32LittleEndian(head);
        if (magic == 0xFEEDFACF)
            return BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4)) switch { 0x01000007 => "macho-x64", 0x0100000C => "macho-arm64", var c => $"macho-{c:x}" };
        // Universal headers are big-endian, unlike the thin ones above.
        if (BinaryPrimitives.ReadUInt32BigEndian(head) == 0xCAFEBABE) return "macho-universal";
        return "unknown";
    }

    public static (int Width, int Height) PngSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), $"{path} is not a PNG");
        // After the 8-byte signature come the first chunk's length and type, 4 bytes each, so
        // width starts at 16.
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }
}

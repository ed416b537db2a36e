/*
 * Turns a whole WAV file held in memory into interleaved float samples. One pass over the chunks
 * notes the format fields and a slice of the sample data, so those two chunks may come in either
 * order; validation and conversion wait until the pass ends. Unknown chunks are skipped, and
 * unsupported input raises InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Empinada.Platform.Audio;

/// <summary>Reads RIFF/WAVE files: PCM 8, 16, 24, 32-bit integers and 32/64-bit floats, any channel count.</summary>
internal static class WavDecoder
{
    /// <summary>
    /// Channel c of frame f is at Samples[f * Channels + c]. Integer PCM lands in -1 up to just
    /// under 1; float input is not clamped.
    /// </summary>
    public readonly record struct Decoded(float[] Samples, int Channels, int SampleRate);

    public static Decoded Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !Tag(file, 0, "RIFF") || !Tag(file, 8, "WAVE")) throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        int pos = 12;
        // Format codes are read as unsigned 16-bit values, so -1 can only mean that no format
        // chunk was met.
        int format = -1, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        while (pos + 8 <= file.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 4)..]);
            int body = pos + 8;
            // A truncated last chunk keeps what is there (some writers leave the size unset).
            int len = (int)Math.Min(size, (uint)(file.Length - body));
            var chunk = file.Slice(body, len);
            if (Tag(file, pos, "fmt "))
            {
                if (len < 16) throw new InvalidDataException("the WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]); // extensible: sub-format
            }
            else if (Tag(file, pos, "data"))
            {
                data = chunk;
                haveData = true;
            }
            // Chunks are padded to an even length: a body of 5 bytes at 20 puts the next header at
            // 26.
            pos = body + len + (len & 1);
        }
        if (format < 0) throw new InvalidDataException("the WAV file has no format chunk");
        if (!haveData) throw new InvalidDataException("the WAV file has no data chunk");
        if (channels < 1) throw new InvalidDataException("the WAV file has no channels");
        int bytesPer = bits / 8;
        bool ok = (format == 1 && bits is 8 or 16 or 24 or 32) || (format == 3 && bits is 32 or 64);
        // Must precede the division below, as a bit depth under 8 makes bytesPer zero.
        if (!ok) throw new InvalidDataException($"WAV encoding {format} with {bits}-bit samples is not supported (PCM or float only)");
        // Whole frames only: 10 bytes of 16-bit stereo give 2 frames, and the last 2 bytes are
        // dropped.
        int frames = data.Length / (bytesPer * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // 8-bit samples are unsigned with silence at 128. For 24-bit, shifting up and back
            // down extends the sign: FF FF FF becomes -1, not 16777215.
            samples[i] = (format, bits) switch
            {
                (1, 8) => (s[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return new Decoded(samples, channels, rate);
    }

    private static bool Tag(ReadOnlySpan<byte> file, int at, string tag) => at + 4 <= file.Length && Encoding.ASCII.GetString(file.Slice(at, 4)) == tag;
}

using NLayer;
using NVorbis;

namespace Empinada.Platform.Audio;

/// <summary>Sound file kinds, told apart by their first bytes (never by the file name).</summary>
public enum AudioFileFormat
{
    Unknown,
    Wav,
    Ogg,
    Mpeg,
    Flac,
}

/// <summary>
/// Decodes whole sound files held in memory into clips: WAV here, Ogg Vorbis through NVorbis, MPEG audio (MP3)
/// through NLayer, FLAC through raylib's loader. Safe to call from a worker thread; the frame loop never waits for it.
/// Fails with <see cref="InvalidDataException"/> for anything that is not a whole, readable sound.
/// </summary>
public static class AudioDecoder
{
    /// <summary>Longest sound kept in memory: one hour of stereo at 48 kHz.</summary>
    private const long MaxSamples = 3600L * 48_000 * 2;

    public static AudioFileFormat Detect(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 12 && Tag(head, 0, "RIFF") && Tag(head, 8, "WAVE")) return AudioFileFormat.Wav;
        if (head.Length >= 4 && Tag(head, 0, "OggS")) return AudioFileFormat.Ogg;
        if (head.Length >= 4 && Tag(head, 0, "fLaC")) return AudioFileFormat.Flac;
        if (head.Length >= 10 && Tag(head, 0, "ID3")) return AudioFileFormat.Mpeg;
        if (MpegFrames.HeaderLength(head, 0) > 0) return AudioFileFormat.Mpeg;
        return AudioFileFormat.Unknown;
    }

    public static AudioClip Decode(byte[] data, string name, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(data);
        switch (Detect(data))
        {
            case AudioFileFormat.Wav:
                var wav = WavDecoder.Decode(data);
                return AudioClip.FromDecoded(name, wav.Samples, wav.Channels, wav.SampleRate);
            case AudioFileFormat.Ogg:
                return DecodeVorbis(data, name, cancel);
            case AudioFileFormat.Mpeg:
                return DecodeMpeg(data, name, cancel);
            case AudioFileFormat.Flac:
                var (samples, channels, rate) = RaylibAudio.DecodeMemory(".flac", data);
                return AudioClip.FromDecoded(name, samples, channels, rate);
            default:
                throw new InvalidDataException("o arquivo não é um som (WAV, OGG, MP3 ou FLAC)");
        }
    }

    private static AudioClip DecodeMpeg(byte[] data, string name, CancellationToken cancel)
    {
        if (MpegFrames.EndsInsideAFrame(data)) throw new InvalidDataException("o arquivo MP3 está incompleto (termina no meio de um quadro)");
        MpegFile mpeg;
        try
        {
            mpeg = new MpegFile(new MemoryStream(data, writable: false));
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException or NotSupportedException or EndOfStreamException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"o arquivo MP3 não tem som que se possa ler: {e.Message}", e);
        }
        using var _ = mpeg;
        return Collect(name, mpeg.Channels, mpeg.SampleRate, cancel, (buf, n) => mpeg.ReadSamples(buf, 0, n), "MP3");
    }

    private static AudioClip DecodeVorbis(byte[] data, string name, CancellationToken cancel)
    {
        if (!OggPages.EndsWithLastPage(data)) throw new InvalidDataException("o arquivo OGG está incompleto (falta a última página)");
        VorbisReader vorbis;
        try
        {
            vorbis = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or EndOfStreamException)
        {
            throw new InvalidDataException($"o arquivo OGG não pôde ser lido: {e.Message}", e);
        }
        using (vorbis)
            return Collect(name, vorbis.Channels, vorbis.SampleRate, cancel, (buf, n) => vorbis.ReadSamples(buf, 0, n), "OGG");
    }

    private static AudioClip Collect(string name, int channels, int rate, CancellationToken cancel, Func<float[], int, int> read, string kind)
    {
        if (channels < 1) throw new InvalidDataException($"o arquivo {kind} não tem canais");
        var chunks = new List<float[]>();
        long total = 0;
        int size = Math.Max(channels, 16384 / channels * channels);
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            var buf = new float[size];
            int n;
            try
            {
                n = read(buf, size);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                throw new InvalidDataException($"o arquivo {kind} está corrompido: {e.Message}", e);
            }
            if (n <= 0) break;
            if (n < size) Array.Resize(ref buf, n);
            chunks.Add(buf);
            total += n;
            if (total > MaxSamples) throw new InvalidDataException($"o arquivo {kind} é longo demais (mais de uma hora)");
        }
        total -= total % channels;
        if (total == 0) throw new InvalidDataException($"o arquivo {kind} não tem som");
        var all = new float[total];
        long at = 0;
        foreach (var c in chunks)
        {
            int take = (int)Math.Min(c.Length, total - at);
            Array.Copy(c, 0, all, at, take);
            at += take;
        }
        return AudioClip.FromDecoded(name, all, channels, rate);
    }

    private static bool Tag(ReadOnlySpan<byte> b, int at, string tag)
    {
        for (int i = 0; i < tag.Length; i++)
            if (b[at + i] != tag[i]) return false;
        return true;
    }
}

/// <summary>MPEG audio frame headers: enough to find the frames and tell a file cut in the middle of one.</summary>
internal static class MpegFrames
{
    private static readonly int[,] Bitrates =
    {
        // MPEG-1 layer I, II, III; MPEG-2/2.5 layer I, II/III (kbit/s), index 1..14
        { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },
        { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },
        { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },
    };

    private static readonly int[,] Rates = { { 11025, 12000, 8000 }, { 0, 0, 0 }, { 22050, 24000, 16000 }, { 44100, 48000, 32000 } };

    /// <summary>The length in bytes of the frame whose header starts at <paramref name="at"/>, or 0 if none starts there.</summary>
    public static int HeaderLength(ReadOnlySpan<byte> b, int at)
    {
        if (at + 4 > b.Length || b[at] != 0xFF || (b[at + 1] & 0xE0) != 0xE0) return 0;
        int version = (b[at + 1] >> 3) & 3; // 0 = 2.5, 2 = 2, 3 = 1
        int layer = (b[at + 1] >> 1) & 3;   // 1 = III, 2 = II, 3 = I
        int bitrateIndex = b[at + 2] >> 4;
        int rateIndex = (b[at + 2] >> 2) & 3;
        int padding = (b[at + 2] >> 1) & 1;
        if (version == 1 || layer == 0 || bitrateIndex is 0 or 15 || rateIndex == 3) return 0;
        int rate = Rates[version, rateIndex];
        int row = version == 3 ? 3 - layer : layer == 3 ? 3 : 4;
        int bitrate = Bitrates[row, bitrateIndex] * 1000;
        if (layer == 3) return (12 * bitrate / rate + padding) * 4;
        int perFrame = layer == 1 && version != 3 ? 72 : 144;
        return perFrame * bitrate / rate + padding;
    }

    /// <summary>Walks the frames from the first one; true when the last frame found runs past the end of the data.</summary>
    public static bool EndsInsideAFrame(ReadOnlySpan<byte> b)
    {
        int end = b.Length;
        if (end >= 128 && b[end - 128] == 'T' && b[end - 127] == 'A' && b[end - 126] == 'G') end -= 128; // ID3v1
        int at = 0;
        if (b.Length >= 10 && b[0] == 'I' && b[1] == 'D' && b[2] == '3')
            at = 10 + ((b[6] & 0x7F) << 21 | (b[7] & 0x7F) << 14 | (b[8] & 0x7F) << 7 | (b[9] & 0x7F));
        while (at < end && HeaderLength(b, at) == 0) at++;
        if (at >= end) return false; // no frame at all: the decoder reports that
        while (at < end)
        {
            int len = HeaderLength(b, at);
            if (len == 0) return false; // not a frame here (trailing tag or junk): nothing cut
            if (at + len > end) return true;
            at += len;
        }
        return false;
    }
}

/// <summary>Ogg pages: a whole stream ends with a complete page flagged as the last one.</summary>
internal static class OggPages
{
    public static bool EndsWithLastPage(ReadOnlySpan<byte> b)
    {
        int at = 0;
        bool sawLast = false;
        while (at + 27 <= b.Length)
        {
            if (b[at] != 'O' || b[at + 1] != 'g' || b[at + 2] != 'g' || b[at + 3] != 'S') return false;
            int segments = b[at + 26];
            if (at + 27 + segments > b.Length) return false;
            int body = 0;
            for (int i = 0; i < segments; i++) body += b[at + 27 + i];
            int next = at + 27 + segments + body;
            if (next > b.Length) return false;
            sawLast = (b[at + 5] & 0x04) != 0;
            at = next;
        }
        return sawLast && at == b.Length;
    }
}

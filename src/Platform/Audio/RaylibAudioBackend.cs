using Empinada.Platform.Core;
using Raylib_cs;

namespace Empinada.Platform.Audio;

/// <summary>
/// Plays the mix on the machine's sound device through one stereo float stream. Each frame the mix of that frame's
/// length is rendered into a queue, and whole device buffers are handed over as the device asks for them; the queue
/// is kept short so the sound follows the game closely.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int Rate = SceneAudio.DefaultOutputRate;
    private const int Chunk = 1024;          // frames per device buffer (23 ms)
    private const int MaxQueued = Chunk * 4; // frames queued at most

    private readonly AudioStream stream;
    private readonly float[] queue = new float[MaxQueued * 2];
    private readonly float[] scratch = new float[MaxQueued * 2];
    private readonly float[] chunk = new float[Chunk * 2];
    private int queued;
    private double carry;
    private bool disposed;

    private RaylibAudioBackend(AudioStream stream) => this.stream = stream;

    private static bool LinuxHasSoundOutput()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        bool server = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
                      || (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native"))
                                                             || File.Exists(Path.Combine(runtime, "pipewire-0"))));
        bool card = Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        return server || card;
    }

    /// <summary>Opens the sound device, or returns null when the machine has none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        // On Linux without any sound server or sound card (servers, CI) the audio libraries only print errors.
        if (OperatingSystem.IsLinux() && !LinuxHasSoundOutput()) return null;
        try
        {
            Raylib.InitAudioDevice();
            // A failed start leaves nothing open to close.
            if (!Raylib.IsAudioDeviceReady()) return null;
            Raylib.SetAudioStreamBufferSizeDefault(Chunk);
            var s = Raylib.LoadAudioStream(Rate, 32, 2);
            Raylib.PlayAudioStream(s);
            return new RaylibAudioBackend(s);
        }
        catch (DllNotFoundException e)
        {
            Log.Warning($"A biblioteca de som não pôde ser carregada: {e.Message}");
            return null;
        }
    }

    public string Name => "raylib";
    public bool HasDevice => true;
    public int SampleRate => Rate;

    public void Present(float dt, AudioMixCallback mix)
    {
        if (disposed) return;
        double want = Math.Max(0, dt) * Rate + carry;
        int frames = (int)want;
        carry = want - frames;
        frames = Math.Min(frames, MaxQueued);
        if (frames > 0)
        {
            var s = scratch.AsSpan(0, frames * 2);
            s.Clear();
            mix(s, frames, Rate);
            Enqueue(s);
        }
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            int n = Math.Min(queued, Chunk);
            queue.AsSpan(0, n * 2).CopyTo(chunk);
            chunk.AsSpan(n * 2).Clear(); // too little queued: pad with silence
            queue.AsSpan(n * 2, (queued - n) * 2).CopyTo(queue);
            queued -= n;
            fixed (float* p = chunk) Raylib.UpdateAudioStream(stream, p, Chunk);
        }
    }

    private void Enqueue(Span<float> stereo)
    {
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
        int frames = stereo.Length / 2;
        int overflow = queued + frames - MaxQueued;
        if (overflow > 0)
        {
            // Drop the oldest sound rather than fall behind the game.
            queue.AsSpan(overflow * 2, (queued - overflow) * 2).CopyTo(queue);
            queued -= overflow;
        }
        stereo.CopyTo(queue.AsSpan(queued * 2));
        queued += frames;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}

using Empinada.Platform.Core;
using Raylib_cs;

namespace Empinada.Platform.Audio;

/// <summary>
/// Plays the mix on the machine's sound device through one stereo float stream, mixed on a thread of its own: the
/// thread renders a device buffer whenever the device has played one (<see cref="AudioMixEngine"/>), from what the
/// frame loop last published. A slow or stalled frame loop never starves the device: the sound plays on as it was.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int Rate = SceneAudio.DefaultOutputRate;
    /// <summary>Frames per device buffer (46 ms; the device holds two): the mixing thread's deadline, and the latency.</summary>
    public const int Chunk = 2048;

    private readonly AudioStream stream;
    private readonly AudioMixEngine engine = new(Rate);
    private readonly Thread thread;
    private volatile bool stopping;
    private bool disposed;

    private RaylibAudioBackend(AudioStream stream)
    {
        this.stream = stream;
        thread = new Thread(MixLoop) { IsBackground = true, Name = "Empinada audio", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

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
    AudioMixEngine? IAudioBackend.Engine => engine;

    /// <summary>Device buffers rendered so far (for tests).</summary>
    public long BuffersRendered { get; private set; }

    /// <summary>
    /// While above 0, the device plays a full-scale sine of this frequency instead of the mix: the recorded level of
    /// it is the playback chain's real ceiling, against which recordings are checked for clipping.
    /// </summary>
    internal volatile float CalibrationToneHz;

    private void MixLoop()
    {
        var buffer = new float[Chunk * 2];
        double phase = 0;
        while (!stopping)
        {
            // The device holds two buffers; refill each one it has finished.
            while (!stopping && Raylib.IsAudioStreamProcessed(stream))
            {
                engine.Render(buffer, Chunk);
                if (CalibrationToneHz is > 0f and var hz)
                {
                    for (int i = 0; i < Chunk; i++, phase += hz / (double)Rate)
                        buffer[2 * i] = buffer[2 * i + 1] = (float)Math.Sin(2 * Math.PI * phase);
                }
                for (int i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
                fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, Chunk);
                BuffersRendered++;
            }
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stopping = true;
        thread.Join(1000);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}

using Empinada.Platform.Audio;

namespace Empinada.Platform.Tests.Audio;

public class DeviceBackendTests
{
    [SkippableFact]
    public void The_sound_device_backend_opens_on_a_sound_server_and_its_own_thread_keeps_the_device_fed()
    {
        // A private PulseAudio null sink is the device; without PulseAudio the test is skipped (never in CI).
        using var sink = PulseNullSink.TryStart(out var reason);
        if (sink is null && PulseNullSink.RequiredByCi) Assert.Fail("CI=true but the sound server could not be started: " + reason);
        Skip.If(sink is null, reason);
        using var env = sink!.UseInThisProcess();
        using var device = RaylibAudioBackend.TryOpen();
        Assert.NotNull(device);
        Assert.True(device.HasDevice);
        Assert.Equal(44100, device.SampleRate);
        // Nobody publishes anything: the device is still fed (silence), buffer after buffer, by its own thread.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (device.BuffersRendered < 8 && watch.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(10);
        Assert.True(device.BuffersRendered >= 8, $"{device.BuffersRendered} buffers in {watch.Elapsed.TotalSeconds:F1} s");
    }
}

using Empinada.Platform.Audio;

namespace Empinada.Platform.Tests.Audio;

public class DeviceBackendTests
{
    [SkippableFact]
    public void The_sound_device_backend_opens_on_a_sound_server_and_takes_the_frames_it_is_given()
    {
        // A private PulseAudio null sink is the device; without PulseAudio the test is skipped (never in CI).
        using var sink = PulseNullSink.TryStart(out var reason);
        if (sink is null && PulseNullSink.RequiredByCi) Assert.Fail("CI=true but the sound server could not be started: " + reason);
        Skip.If(sink is null, reason);
        using var env = sink!.UseInThisProcess();
        using var device = RaylibAudioBackend.TryOpen();
        Assert.NotNull(device);
        Assert.True(device.HasDevice);
        int asked = 0;
        for (int i = 0; i < 30; i++)
            device.Present(1f / 60f, (stereo, frames, rate) =>
            {
                Assert.Equal(44100, rate);
                Assert.Equal(frames * 2, stereo.Length);
                asked += frames;
            });
        Assert.InRange(asked, 22049, 22050); // half a second of frames, carried over between frames
    }
}

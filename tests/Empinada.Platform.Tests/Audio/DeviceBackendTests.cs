using Empinada.Platform.Audio;

namespace Empinada.Platform.Tests.Audio;

public class DeviceBackendTests
{
    [Fact]
    public void The_sound_device_backend_opens_or_reports_that_there_is_no_device()
    {
        using var device = RaylibAudioBackend.TryOpen();
        if (device is null) return; // no sound device on this machine (the usual case for test machines)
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

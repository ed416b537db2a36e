/*
 * Checks generated clips with the shared SoundChecks helpers: the siren must loop without a seam,
 * while the horn and crash must begin and end quietly.
 */
using Empinada.Game.Audio;

namespace Empinada.Game.Tests.Audio;

public class GameSoundsTests
{
    [Fact]
    public void The_siren_sweep_loops_seamlessly()
    {
        var siren = GameSounds.Siren();
        SoundChecks.AssertSeamless(siren);
        Assert.Equal(1.6f, siren.Length, 3);
        // A first value above the second, 900 against 600, is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameSounds.Siren(900f, 600f));
    }

    [Fact]
    public void Effects_start_and_end_quietly_and_stay_in_range()
    {
        SoundChecks.AssertQuietEnds(GameSounds.Horn());
        SoundChecks.AssertQuietEnds(GameSounds.Crash());
        Assert.InRange(GameSounds.Horn(0.6f).Length, 0.59f, 0.61f);
    }
}

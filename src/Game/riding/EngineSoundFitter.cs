using Empinada.Platform.Audio;

namespace OrvoScripts;

/// <summary>The engine loop, placed in the world on the bike, with <see cref="MotoSound"/> setting its pitch.</summary>
public sealed class EngineSoundFitter : IBikeFitter
{
    private static AudioClip? engineClip;

    /// <summary>The synthesized engine loop every bike plays (one clip, shared).</summary>
    public static AudioClip EngineClip => engineClip ??= AudioSynth.EngineLoop(FiringHz);

    /// <summary>The engine loop's firing rate at pitch 1 (Hz).</summary>
    public const float FiringHz = 45f;

    public int Order => 400;

    public void Fit(BikeFitting bike)
    {
        var sound = bike.Bike.AddComponent<AudioSource>();
        sound.Loop = true;
        sound.Clip = EngineClip;
        sound.SpatialBlend = 1f;
        var engine = bike.Bike.AddComponent<MotoSound>();
        engine.engineRPM = new(bike.Data.sound.engineRPM.Keys);
        engine.EngineFlow = bike.Data.sound.EngineFlow;
    }
}

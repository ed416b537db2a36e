using Empinada.Platform.Core;

namespace Empinada.Platform.Audio;

/// <summary>
/// A mixer with named exposed parameters. The runtime's master mixer (<see cref="SceneAudio.Mixer"/>) exposes
/// "Volume", in decibels (0 = unchanged, -80 = silent, at most +20), applied to every source.
/// </summary>
public sealed class AudioMixer : Asset
{
    public const string VolumeParameter = "Volume";
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Master")
    {
        Name = name;
        parameters[VolumeParameter] = 0f;
    }

    /// <summary>Sets an exposed parameter; an unknown name or a non-finite value is refused with a logged error and returns false.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!parameters.ContainsKey(name))
        {
            Log.Error($"O mixer '{Name}' não tem o parâmetro exposto '{name}'.");
            return false;
        }
        if (!float.IsFinite(value))
        {
            Log.Error($"O parâmetro '{name}' do mixer '{Name}' não aceita o valor {value}.");
            return false;
        }
        parameters[name] = name == VolumeParameter ? Math.Clamp(value, MinDecibels, MaxDecibels) : value;
        return true;
    }

    public bool GetFloat(string name, out float value) => parameters.TryGetValue(name, out value);

    /// <summary>The linear gain of the "Volume" parameter: 10^(dB/20), and 0 at -80 dB.</summary>
    public float VolumeGain
    {
        get
        {
            float db = parameters[VolumeParameter];
            return db <= MinDecibels ? 0f : MathF.Pow(10f, db / 20f);
        }
    }
}

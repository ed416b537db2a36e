/*
 * Start brings slider and source to one volume, and OnVolumeChange then applies and saves each
 * move of the slider.
 */
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;

/// <summary>The master volume slider: the volume of one source, stored under "volumePreference".</summary>
public sealed class ControleSom : Behaviour
{
    public Slider? volumeSom;
    public AudioSource? soundMaster;

    protected override void Start()
    {
        if (PlayerPrefs.HasKey(PrefKeys.VolumePreference))
        {
            float v = PlayerPrefs.GetFloat(PrefKeys.VolumePreference, 1f);
            volumeSom?.SetValueWithoutNotify(v);
            if (soundMaster is not null) soundMaster.Volume = v;
        }
        else if (volumeSom is not null && soundMaster is not null) volumeSom.SetValueWithoutNotify(soundMaster.Volume);
        // Subscribed last, and the values above are set without notifying, so opening the screen
        // writes nothing: without a stored volume the key stays absent until the slider first
        // moves.
        if (volumeSom is not null) volumeSom.ValueChanged += OnVolumeChange;
    }

    public void OnVolumeChange(float value)
    {
        if (soundMaster is not null) soundMaster.Volume = value;
        PlayerPrefs.SetFloat(PrefKeys.VolumePreference, value);
        PlayerPrefs.Save();
    }
}

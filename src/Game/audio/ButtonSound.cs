using Empinada.Platform.Audio;
using Empinada.Platform.Core;

/// <summary>Press and release sounds of a button; a new one cuts the one still playing.</summary>
public sealed class ButtonSound : Behaviour
{
    public AudioSource? buttonPressSound;
    public AudioSource? buttonReleaseSound;
    public AudioSource? currentlyPlayingSound;

    public void PlayButtonPressSound() => PlayOnly(buttonPressSound);

    public void PlayButtonReleaseSound() => PlayOnly(buttonReleaseSound);

    private void PlayOnly(AudioSource? source)
    {
        currentlyPlayingSound?.Stop();
        source?.Play();
        currentlyPlayingSound = source;
    }
}

/*
 * The pointer handlers only record the held state; Update compares it with the source and starts
 * or stops playback to match.
 */
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

/// <summary>A hold-to-play button: its sound plays while a pointer holds it.</summary>
public sealed class SoundAndDisableScriptButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public AudioSource? audioSource;
    public AudioClip? audioClip;
    public Button? button;
    public bool isPressed;

    public void OnPointerDown(PointerEventData e) => isPressed = true;

    public void OnPointerUp(PointerEventData e) => isPressed = false;

    protected override void Update()
    {
        if (audioSource is null) return;
        // Testing IsPlaying each frame also starts the clip again when it ends while the button is
        // still held.
        if (isPressed && !audioSource.IsPlaying)
        {
            audioSource.Clip = audioClip;
            audioSource.Play();
        }
        else if (!isPressed && audioSource.IsPlaying) audioSource.Stop();
    }
}

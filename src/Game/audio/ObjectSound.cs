/*
 * Update compares the body's speed with a threshold and keeps the last outcome in isObjectStopped,
 * so the sound is started or stopped only on the frame the state flips.
 */
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;

/// <summary>Plays a sound when its body comes to rest and stops it when it moves again.</summary>
public sealed class ObjectSound : Behaviour
{
    public AudioSource? objectAudioSource;
    public Rigidbody? objectRigidbody;
    public float velocityThreshold = 0.1f;
    public float objectStopSoundVolume = 0.5f;
    public bool isObjectStopped;

    protected override void Update()
    {
        if (objectRigidbody is null || objectAudioSource is null) return;
        float s = objectRigidbody.Velocity.Length();
        // A speed equal to the threshold counts as rest: at 0.1 the sound starts, at 0.11 it
        // stops. The flag starts false, so a body already at rest sounds on its first update.
        if (s <= velocityThreshold && !isObjectStopped)
        {
            isObjectStopped = true;
            objectAudioSource.Volume = objectStopSoundVolume;
            objectAudioSource.Play();
        }
        else if (s > velocityThreshold && isObjectStopped)
        {
            isObjectStopped = false;
            objectAudioSource.Stop();
        }
    }
}

/*
 * Awake prepares the source on the same object, and the trigger callbacks then start and stop
 * sound and particles together. The isTouchingGround flag keeps a further ground collider from
 * restarting them while contact is already counted.
 */
using Brivan;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.Rendering;

/// <summary>A wheel or body touching the ground: plays its sound and particles while a "Ground" collider is in its trigger.</summary>
public sealed class ColliderSound : Behaviour
{
    public const string GroundTag = "Ground";

    public AudioClip? groundSound;
    public ParticleSystem? particleSystem;
    public AudioSource? audioSource;
    public bool isTouchingGround;

    protected override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource is null) return;
        audioSource.Clip = groundSound;
        audioSource.PlayOnAwake = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GroundTag) || isTouchingGround) return;
        // The sound switch is read only at the moment of contact; the particles play whatever it
        // says.
        if (MusicPlayer.globalSoundState) audioSource?.Play();
        particleSystem?.Play();
        isTouchingGround = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(GroundTag) || !isTouchingGround) return;
        audioSource?.Stop();
        particleSystem?.Stop();
        isTouchingGround = false;
    }
}

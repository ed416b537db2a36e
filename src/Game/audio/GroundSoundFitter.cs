/*
 * Hangs a probe object on the bike's rear wheel, carrying the trigger, the 3D audio source and the
 * ColliderSound that reacts to ground contact. A bike without a collider named "RearPhysicsWheel"
 * is left unchanged.
 */
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using OrvoScripts;

/// <summary>The ground-contact sound on the rear wheel: a trigger a little larger than the tyre, with <see cref="ColliderSound"/>.</summary>
public sealed class GroundSoundFitter : IBikeFitter
{
    public const string ProbeName = "SomDoChao";

    public int Order => 600;

    public void Fit(BikeFitting bike)
    {
        var wheel = bike.Bike.GetComponentsInChildren<SphereCollider>(includeInactive: true).FirstOrDefault(c => c.Name == "RearPhysicsWheel");
        if (wheel is null) return;
        var probe = GameObject.CreateChild(wheel.Transform, ProbeName);
        probe.Layer = wheel.GameObject.Layer;
        var trigger = probe.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        // The margin lets the trigger overlap ground that the tyre merely rests on: a 0.30 wheel
        // gets a 0.345 trigger.
        trigger.Radius = wheel.Radius * 1.15f;
        var source = probe.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 1f;
        source.MinDistance = 4f;
        source.Volume = 0.8f;
        source.Clip = MenuSounds.GroundContact;
        // Added after the source, because ColliderSound looks up its AudioSource in Awake.
        probe.AddComponent<ColliderSound>().groundSound = MenuSounds.GroundContact;
    }
}

/*
 * Finds the bike's "RearPhysicsWheel" sphere by name, inactive children included, and hangs a
 * child object on it that carries a trigger, an audio source and the ColliderSound handed back to
 * the caller. A bike without that wheel is left unchanged and gives null.
 */
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;

namespace Empinada.Game.Scenes;

/// <summary>Puts the ground-contact sound on a bike's rear wheel: a trigger a little larger than the tyre.</summary>
internal static class GroundSound
{
    public static ColliderSound? Fit(GameObject bike)
    {
        var wheel = bike.GetComponentsInChildren<SphereCollider>(includeInactive: true).FirstOrDefault(c => c.Name == "RearPhysicsWheel");
        if (wheel is null) return null;
        var probe = new GameObject("SomDoChao");
        probe.Transform.SetParent(wheel.Transform, worldPositionStays: false);
        probe.Layer = wheel.GameObject.Layer;
        var trigger = probe.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        // The 15 percent margin makes the trigger reach past the tyre to the ground: a wheel of
        // radius 0.3 gets 0.345.
        trigger.Radius = wheel.Radius * 1.15f;
        var source = probe.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 1f;
        source.MinDistance = 4f;
        source.Volume = 0.8f;
        var sound = probe.AddComponent<ColliderSound>();
        sound.groundSound = GameSounds.GroundContact;
        if (source.Clip is null) source.Clip = GameSounds.GroundContact;
        return sound;
    }
}

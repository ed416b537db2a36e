/*
 * Gives a bike its TyreEffects component, hands it the rear wheel's radius and attaches two
 * particle systems that start silent; TyreEffects then moves, rates, plays and stops them from its
 * LateUpdate.
 */
using System.Numerics;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>Puts <see cref="TyreEffects"/> on every bike: the tyre's smoke and the sparks of a fallen bike (both off until needed).</summary>
public sealed class TyreEffectsFitter : IBikeFitter
{
    public int Order => 850;

    public void Fit(BikeFitting bike)
    {
        var fx = bike.Bike.AddComponent<TyreEffects>();
        // Looked up once, here, so both components must already be on the bike: with no controller
        // TyreEffects returns early, and with no state it takes the bike as upright.
        fx.controller = bike.Bike.GetComponent<Controladordamoto>();
        fx.state = bike.Bike.GetComponent<DadosdaMoto>();
        // Turns wheel spin into surface speed, so a wrong radius reads as slip.
        fx.rearRadius = bike.Data.wheels.rear.radius;

        var smoke = bike.AddChild("Fumaça do pneu").AddComponent<ParticleSystem>();
        smoke.PlayOnAwake = false;
        smoke.Seed(31);
        smoke.RateOverTime = 30f;
        smoke.Lifetime = 1.6f;
        smoke.StartSpeed = 0.9f;
        smoke.StartSize = 0.25f;
        smoke.EndSize = 1.5f;
        smoke.StartColor = new Vector4(0.85f, 0.85f, 0.86f, 0.55f);
        smoke.EndColor = new Vector4(0.92f, 0.92f, 0.93f, 0f);
        smoke.Gravity = new Vector3(0f, 0.6f, 0f);
        smoke.ConeAngle = 70f;
        smoke.ShapeRadius = 0.12f;
        // Covers the top rate TyreEffects sets: 60 a second × 1.6 s is 96 alive.
        smoke.MaxParticles = 120;
        fx.smoke = smoke;

        var sparks = bike.AddChild("Faíscas").AddComponent<ParticleSystem>();
        sparks.PlayOnAwake = false;
        sparks.Seed(47);
        sparks.Additive = true;
        // Only a starting value; TyreEffects sets 30 to 150 by speed before playing.
        sparks.RateOverTime = 80f;
        sparks.Lifetime = 0.35f;
        sparks.StartSpeed = 4.5f;
        sparks.StartSize = 0.06f;
        sparks.EndSize = 0.015f;
        sparks.StartColor = new Vector4(1f, 0.85f, 0.4f, 1f);
        sparks.EndColor = new Vector4(1f, 0.35f, 0.05f, 0f);
        sparks.Gravity = new Vector3(0f, -9.8f, 0f);
        sparks.ConeAngle = 35f;
        sparks.MaxParticles = 120;
        fx.sparks = sparks;
    }
}

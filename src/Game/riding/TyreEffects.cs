using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>
/// What the rear tyre and a fallen bike do to the road, on every copy of a bike: smoke while the rear wheel slips on
/// the ground (a burnout, a wheel spinning up, a locked wheel sliding), a skid mark laid under it meanwhile, and
/// sparks while the bike slides on its side after a crash. Slip is the difference between the tyre's surface speed
/// and the ground speed along the bike.
/// </summary>
public sealed class TyreEffects : Behaviour
{
    /// <summary>Slip (m/s) above which the tyre smokes, and above which it marks the road.</summary>
    public const float SmokeSlip = 5f, MarkSlip = 3.5f;

    public Controladordamoto? controller;
    public DadosdaMoto? state;
    public float rearRadius = 0.3f;
    public ParticleSystem? smoke;
    public ParticleSystem? sparks;

    [NotCopied] private SkidMarks? marks;

    /// <summary>The rear tyre's slip in the last frame (0 off the ground).</summary>
    public float Slip { get; private set; }

    public SkidMarks? Marks => marks;

    protected override void Start()
    {
        var go = new GameObject("Marcas de pneu");
        marks = go.AddComponent<SkidMarks>();
    }

    protected override void OnDestroy()
    {
        if (marks.Exists()) Destroy(marks!.GameObject);
    }

    protected override void LateUpdate()
    {
        if (controller?.rb is not { } body || controller.rWheelRb is not { } wheel) return;
        bool fallen = state?.dislodged.Value ?? false;
        var right = Transform.Right;
        var forward = Mathx.NormalizeSafe(Transform.Forward with { Y = 0f });
        RaycastHit hit = default;
        // From a little above the axle, so a tyre pressed into the road still finds it.
        bool grounded = !fallen && Physics.Raycast(wheel.Transform.Position + new Vector3(0f, 0.3f, 0f), -Vector3.UnitY, out hit, rearRadius + 0.45f);
        if (grounded)
        {
            float surface = MathF.Abs(Vector3.Dot(wheel.AngularVelocity, right)) * rearRadius;
            float ground = MathF.Abs(Vector3.Dot(body.Velocity, forward));
            Slip = MathF.Abs(surface - ground);
        }
        else Slip = 0f;

        if (smoke is not null)
        {
            if (grounded && Slip > SmokeSlip)
            {
                smoke.Transform.Position = hit.Point + new Vector3(0f, 0.12f, 0f);
                smoke.RateOverTime = Math.Clamp((Slip - SmokeSlip) * 6f + 12f, 12f, 60f);
                if (!smoke.IsPlaying) smoke.Play();
            }
            else if (smoke.IsPlaying) smoke.Stop();
        }
        if (marks is not null)
        {
            if (grounded && Slip > MarkSlip) marks.Add(hit.Point + new Vector3(0f, 0.02f, 0f), right);
            else marks.Break();
        }
        if (sparks is not null)
        {
            // Fallen and sliding: sparks where the bike's side scrapes the road.
            RaycastHit under = default;
            bool scraping = fallen && body.Velocity.Length() > 2.5f
                && Physics.Raycast(body.Transform.Position + new Vector3(0f, 0.3f, 0f), -Vector3.UnitY, out under, 1.1f);
            if (scraping)
            {
                sparks.Transform.Position = under.Point + new Vector3(0f, 0.05f, 0f);
                var back = -Mathx.NormalizeSafe(body.Velocity with { Y = 0f });
                if (back != Vector3.Zero) sparks.Transform.Rotation = Mathx.LookRotation(Vector3.Normalize(back + new Vector3(0f, 0.5f, 0f)));
                sparks.RateOverTime = Math.Clamp(body.Velocity.Length() * 12f, 30f, 150f);
                if (!sparks.IsPlaying) sparks.Play();
            }
            else if (sparks.IsPlaying) sparks.Stop();
        }
    }
}

using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.Rendering;
using OrvoScripts;

/// <summary>
/// What sells speed on the chase camera, after it has moved: the field of view widens a little with the speed of what
/// it follows (up to <see cref="MaxExtraFov"/> degrees, eased), and a hard landing shakes the camera briefly, more the
/// harder the bike came down. Each can be switched off in the options.
/// </summary>
public sealed class CameraMotion : Behaviour
{
    public const float MaxExtraFov = 9f;
    /// <summary>Speeds (m/s) where the widening starts and where it is complete.</summary>
    public const float FovFromSpeed = 6f, FovFullSpeed = 30f;
    /// <summary>A fall stopped faster than this (m/s) shakes the camera.</summary>
    public const float LandingSpeed = 4f;

    public float baseFieldOfView = 60f;
    public bool speedFov = true;
    public bool shake = true;

    [NotCopied] private float extra;
    [NotCopied] private float fallSpeed;
    [NotCopied] private float sinceFalling;
    [NotCopied] private float shakeLeft;
    [NotCopied] private float shakeStrength;
    [NotCopied] private int shakeStep;

    /// <summary>How strongly the camera shakes now (0 at rest), in metres.</summary>
    public float Shaking => shakeLeft > 0f ? shakeStrength * shakeLeft / ShakeSeconds : 0f;

    private const float ShakeSeconds = 0.45f;

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        // What the chase camera follows: the bike, or the rider thrown off it.
        var followed = GetComponent<MotoCamera>()?.target;
        var body = followed.Exists() ? followed!.GameObject.GetComponent<Rigidbody>() : null;
        float speed = body?.Velocity.Length() ?? 0f;
        float goal = speedFov ? MaxExtraFov * Mathx.Clamp01((speed - FovFromSpeed) / (FovFullSpeed - FovFromSpeed)) : 0f;
        extra = speedFov ? Mathx.Lerp(extra, goal, Mathx.Clamp01(dt * 2.5f)) : 0f;
        if (GetComponent<Camera>() is { } cam) cam.FieldOfView = baseFieldOfView + extra;

        float vertical = body?.Velocity.Y ?? 0f;
        // A landing: falling fast, then stopped within a moment (the suspension takes a few frames to stop the fall).
        if (vertical < -LandingSpeed)
        {
            fallSpeed = MathF.Max(fallSpeed, -vertical);
            sinceFalling = 0f;
        }
        else if (fallSpeed > 0f)
        {
            sinceFalling += dt;
            if (vertical > -1f)
            {
                if (shake)
                {
                    shakeStrength = Math.Clamp((fallSpeed - LandingSpeed) * 0.02f + 0.05f, 0.05f, 0.22f);
                    shakeLeft = ShakeSeconds;
                }
                fallSpeed = 0f;
            }
            else if (sinceFalling > 0.4f) fallSpeed = 0f;
        }
        if (!shake) shakeLeft = 0f;
        if (shakeLeft <= 0f) return;
        float k = Shaking;
        shakeLeft -= dt;
        shakeStep++;
        // A quick, fading jolt: alternating up-down with a little sideways.
        var offset = new Vector3(MathF.Sin(shakeStep * 2.1f) * 0.4f, (shakeStep & 1) == 0 ? 1f : -1f, 0f) * k;
        Transform.Position += Vector3.Transform(offset, Transform.Rotation);
    }
}

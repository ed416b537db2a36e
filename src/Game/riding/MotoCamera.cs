using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;

namespace OrvoScripts;

/// <summary>
/// The chase camera: trails its target at a fixed distance, eases height and heading, and pulls in two units in
/// front of anything between it and the target. Pointer look (on the same object) holds the heading while used.
/// </summary>
public sealed partial class MotoCamera : Behaviour
{
    public Transform? target;
    public float distance = 20f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float lookAtHeight;
    public float rotationSnapTime = 0.3f;
    public Vector3 lookAtVector;
    public float usedDistance;
    public float wantedRotationAngle;
    public float currentRotationAngle;
    public float wantedHeight;
    public float currentHeight;
    public Vector3 wantedPosition;
    public float yVelocity;
    public float zVelocity;
    public MotoPerfectMouseLook? perfectMouseLook;
    public bool stuntCamera;

    protected override void Awake() => perfectMouseLook = GetComponent<MotoPerfectMouseLook>();

    /// <summary>Critically damped step toward a goal; an overshoot lands on the goal with the velocity cleared.</summary>
    public static float SmoothDamp(float current, float goal, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / MathF.Max(smoothTime, 1e-4f);
        float x = omega * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float c = current - goal;
        float t = (velocity + omega * c) * dt;
        velocity = (velocity - omega * t) * e;
        float result = goal + (c + t) * e;
        float before = goal - current, after = goal - result;
        if ((before > 0f && after < 0f) || (before < 0f && after > 0f))
        {
            result = goal;
            velocity = 0f;
        }
        return result;
    }

    /// <summary>The same step for angles in degrees, along the shorter way round.</summary>
    public static float SmoothDampAngle(float current, float goal, ref float velocity, float smoothTime, float dt)
        => SmoothDamp(current, current + Mathx.DeltaAngle(current, goal), ref velocity, smoothTime, dt);

    protected override void LateUpdate()
    {
        if (!target.Exists()) return;
        float dt = Time.DeltaTime;
        var tp = target.Position;
        wantedHeight = tp.Y + height;
        currentHeight = Transform.Position.Y;
        wantedRotationAngle = target.EulerAngles.Y;
        currentRotationAngle = Transform.EulerAngles.Y;

        if (perfectMouseLook is not { movement: true })
            currentRotationAngle = SmoothDampAngle(currentRotationAngle, wantedRotationAngle, ref yVelocity, rotationSnapTime, dt);
        currentHeight = Mathx.Lerp(currentHeight, wantedHeight, Mathx.Clamp01(heightDamping * Time.FixedDeltaTime));

        wantedPosition = new Vector3(tp.X, currentHeight, tp.Z);
        usedDistance = SmoothDampAngle(usedDistance, distance, ref zVelocity, 0.1f, dt);
        wantedPosition += Vector3.Transform(new Vector3(0f, 0f, -usedDistance), Mathx.Euler(0f, currentRotationAngle, 0f));
        Transform.Position = wantedPosition;

        Transform.LookAt(tp + lookAtVector);
        lookAtVector = new Vector3(0f, lookAtHeight, 0f);

        var origin = tp + lookAtVector;
        var toCamera = Transform.Position - origin;
        float len = toCamera.Length();
        var dir = len > 1e-5f ? toCamera / len : Vector3.Zero;
        if (dir != Vector3.Zero && Physics.Raycast(origin, dir, out var hit, 0.99f * distance))
            Transform.Position = hit.Point - 2f * dir;
    }
}

using Empinada.Platform.Core;

/// <summary>
/// Spins its object about the vertical axis, keeping its pitch and roll. The angle is in degrees and grows by
/// 2π × <see cref="rotationsPerSecond"/> each second: about 6.28 degrees a second at 1, a slow sign's turn.
/// </summary>
public sealed class RotateInYAxis : Behaviour
{
    public float rotationsPerSecond = 1f;

    /// <summary>The yaw set this frame, degrees.</summary>
    public float angle;

    protected override void Update()
    {
        var e = Mathx.ToEuler(Transform.Rotation);
        Transform.Rotation = Mathx.Euler(e.X, angle, e.Z);
        angle += Time.DeltaTime * rotationsPerSecond * 2f * MathF.PI;
        // Whole turns change nothing; folding them away keeps the angle's precision over a long ride.
        if (MathF.Abs(angle) >= 360f) angle %= 360f;
    }
}

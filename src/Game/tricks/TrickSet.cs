using System.Numerics;

namespace OrvoScripts;

/// <summary>Which rig target a trick limb moves.</summary>
public enum TrickTarget
{
    LeftHand,
    RightHand,
    LeftFoot,
    RightFoot,
}

/// <summary>
/// One limb of a trick: the target it moves and where its marker sits, in the bike's frame from the seat, or for a
/// foot on the ground from the rear tyre's contact with the road.
/// </summary>
public sealed record TrickLimb(TrickTarget Target, Vector3 Marker, bool Ground = false);

/// <summary>A trick as scene data: its menu name, how progress is driven, its thresholds, handlebar and limbs.</summary>
public sealed record TrickDefinition(string Name, Mode Mode, float Start, float End, TrickLimb[] Limbs, float? HandleAngle = null);

/// <summary>
/// The tricks every bike carries, in menu order (the index is what the trick menu selects). Markers are placed
/// from the seat in the bike's frame, so they read the same on every bike: out to the side and high enough to
/// show from the chase camera behind the bike.
/// </summary>
public static class TrickSet
{
    /// <summary>
    /// No trick starts below this pitch: a bike standing or rolling on both wheels reads up to 7–8° (a respawn's
    /// settle, a kerb, the fork diving), so a pose only shows in a real wheelie.
    /// </summary>
    public const float RealWheelie = 12f;

    public static IReadOnlyList<TrickDefinition> All { get; } =
    [
        new("MÃO SOLTA", Mode.WheelieAngle, 12f, 24f,
            [new TrickLimb(TrickTarget.RightHand, new Vector3(0.8f, 0.75f, 0.05f))]),
        new("PERNA FORA", Mode.WheelieAngle, 13f, 25f,
            [new TrickLimb(TrickTarget.RightFoot, new Vector3(0.8f, -0.05f, 0.25f))]),
        // Beside the rear tyre, a little ahead of its contact and above the road: with the nose up the road is just
        // below it, so the foot drags along it.
        new("PÉ NO CHÃO", Mode.AfterValue, 13f, 13f,
            [new TrickLimb(TrickTarget.LeftFoot, new Vector3(-0.4f, 0.15f, 0.25f), Ground: true)]),
        new("SEM MÃOS", Mode.WheelieAngle, 14f, 25f,
            [new TrickLimb(TrickTarget.LeftHand, new Vector3(-0.4f, 1.05f, 0.2f)), new TrickLimb(TrickTarget.RightHand, new Vector3(0.4f, 1.05f, 0.2f))],
            HandleAngle: 18f),
    ];
}

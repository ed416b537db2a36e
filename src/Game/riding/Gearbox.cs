using Empinada.Platform.Core;

namespace Empinada.Game.Riding;

/// <summary>
/// The gearbox: the gear follows the speed (each gear spans <c>numOfGears</c> units of speed), and a change of gear
/// cuts the drive for a moment (the controller's shift routine engages it again).
/// </summary>
public static class Gearbox
{
    /// <summary>The gearbox between two physics steps.</summary>
    /// <param name="Gear">The gear the speed calls for.</param>
    /// <param name="PreviousGear">The gear of the step before.</param>
    /// <param name="Engaged">False while a shift runs: the drive gear is held at 0.</param>
    /// <param name="DriveGear">The gear the drive torque uses (0: no drive).</param>
    /// <param name="Ratio">Position within the gear, 0..1 (what the acceleration curve is read at).</param>
    public readonly record struct State(int Gear, int PreviousGear, bool Engaged, int DriveGear, float Ratio);

    /// <summary>
    /// Gear index and position within the gear for a speed: each gear spans n units of speed, gear 1 from rest,
    /// the top gear n from n × (n − 1), with its ratio held at 1 from n × n upward.
    /// </summary>
    public static (int gear, float ratio) GearFor(float speed, int numOfGears)
    {
        int n = numOfGears;
        float q = (speed + n) / n;
        int gear = Mathx.Clamp((int)MathF.Floor(q), 0, n);
        return (gear, Mathx.Clamp01(q - gear));
    }

    /// <summary>
    /// One step at a speed. A gear that changed since the step before starts a shift (<paramref name="shiftStarts"/>):
    /// the drive is cut at once and stays cut until the shift engages it again.
    /// </summary>
    public static State Step(State state, float speed, int numOfGears, out bool shiftStarts)
    {
        shiftStarts = state.Gear != state.PreviousGear;
        bool engaged = !shiftStarts && state.Engaged;
        int drive = shiftStarts ? 0 : state.DriveGear;
        var (gear, ratio) = GearFor(speed, numOfGears);
        if (engaged) drive = gear;
        return new State(gear, state.Gear, engaged, drive, ratio);
    }
}

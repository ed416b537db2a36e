namespace Empinada.Game.Riding;

/// <summary>
/// What the rider asks of the bike in one physics step: the controller's smoothed axes (throttle and brake share one,
/// −1..1), the raw throttle as pressed, the steering and lean axes and whether the wheelie key is held.
/// </summary>
public readonly record struct RiderInput(float Throttle, float RawThrottle, float Steer, float Lean, bool Wheelie);

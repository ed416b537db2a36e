using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using OrvoScripts;

namespace Empinada.Game.Tests.Scenarios;

/// <summary>
/// Rides the local bike with the riding keys the way a player does: W to go, S to brake, A/D to steer toward the
/// next point, at a gentle speed, checking what it sees every frame (no teleports). With <c>pad</c> it rides on
/// the gamepad instead: the right trigger, the left trigger and the left stick.
/// </summary>
internal sealed class Autopilot(TestHost t, Controladordamoto bike, bool pad = false)
{
    public float CruiseSpeed { get; set; } = 6f;

    private float Speed => Vector3.Dot(bike.rb!.Velocity, bike.Transform.Forward);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private void Release()
    {
        if (pad)
        {
            foreach (var a in new[] { GamepadAxis.RightTrigger, GamepadAxis.LeftTrigger, GamepadAxis.LeftX }) t.Host.Input.SetGamepadAxis(a, 0f);
            return;
        }
        foreach (var k in new[] { Key.W, Key.S, Key.A, Key.D }) t.Host.Input.Release(k);
    }

    private void Hold(Key k)
    {
        if (!pad)
        {
            t.Host.Input.Hold(k);
            return;
        }
        switch (k)
        {
            case Key.W: t.Host.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f); break;
            case Key.S: t.Host.Input.SetGamepadAxis(GamepadAxis.LeftTrigger, 1f); break;
            case Key.A: t.Host.Input.SetGamepadAxis(GamepadAxis.LeftX, -1f); break;
            case Key.D: t.Host.Input.SetGamepadAxis(GamepadAxis.LeftX, 1f); break;
        }
    }

    /// <summary>Rides through the points in order and stops within <paramref name="stopWithin"/> of the last one.</summary>
    public void RideThrough(IReadOnlyList<Vector3> points, float stopWithin, float maxSeconds = 90f)
    {
        int frames = (int)(maxSeconds * 60f);
        int next = 0;
        for (int f = 0; f < frames; f++)
        {
            Assert.False(bike.GetComponent<DadosdaMoto>()!.dislodged.Value, $"the rider fell at {bike.Transform.Position}");
            var at = Flat(bike.Transform.Position);
            bool last = next == points.Count - 1;
            var goal = Flat(points[next]);
            float dist = Vector2.Distance(at, goal);
            if (!last && dist < 5f)
            {
                next++;
                continue;
            }
            Release();
            if (last && dist < stopWithin)
            {
                if (Speed > 0.4f) Hold(Key.S);
                else
                {
                    t.Step(20);
                    if (Vector2.Distance(Flat(bike.Transform.Position), goal) < stopWithin) return;
                }
                t.Step();
                continue;
            }
            var fwd = Vector2.Normalize(Flat(bike.Transform.Forward));
            var to = Vector2.Normalize(goal - at);
            float cross = fwd.X * to.Y - fwd.Y * to.X; // > 0: the goal is to the left (x right, z forward)
            float angle = MathF.Acos(Math.Clamp(Vector2.Dot(fwd, to), -1f, 1f)) * Mathx.Rad2Deg;
            if (angle > 4f) Hold(cross > 0 ? Key.A : Key.D);
            float wanted = last ? MathF.Min(CruiseSpeed, 1.2f + dist * 0.5f) : (angle > 30f ? 3.5f : CruiseSpeed);
            if (Speed < wanted - 0.3f) Hold(Key.W);
            else if (Speed > wanted + 1.5f) Hold(Key.S);
            t.Step();
        }
        Release();
        Assert.Fail($"did not reach {points[^1]} in {maxSeconds} s: at {bike.Transform.Position}, next point {next}");
    }

    /// <summary>
    /// Street route between two points of the city's grid (streets every <paramref name="pitch"/> m along both axes):
    /// along the current street to the crossing nearest to the start, along the cross street, then to the goal.
    /// </summary>
    public static List<Vector3> Route(Vector3 from, Vector3 to, float pitch = 36f, float lane = 3f)
    {
        float streetFrom = MathF.Round(from.X / pitch) * pitch, streetTo = MathF.Round(to.X / pitch) * pitch;
        var route = new List<Vector3>();
        if (MathF.Abs(streetFrom - streetTo) > 1f)
        {
            float crossing = MathF.Round(from.Z / pitch) * pitch;
            float side = MathF.Sign(streetTo - streetFrom);
            // Keep to the right-hand lane of each street.
            route.Add(new Vector3(streetFrom + lane * MathF.Sign(from.X - streetFrom + 0.01f), 0, crossing - lane * side));
            route.Add(new Vector3(streetTo - lane * side, 0, crossing + lane * MathF.Sign(to.Z - crossing)));
        }
        route.Add(to);
        return route;
    }
}

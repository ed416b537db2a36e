using Empinada.Platform.Hosting;
using Empinada.Platform.Input;
using OrvoScripts;

namespace Empinada.Game.Tests.Riding;

/// <summary>
/// A player who only presses and releases W, S and Space. It looks at the bike every frame but acts only a few
/// times a second, on what it saw a reaction time earlier: the nose's angle and how fast it was moving.
/// </summary>
public sealed class ScriptedWheelieRider
{
    private readonly Action step;
    private readonly VirtualInput input;
    private readonly float frameTime;
    private readonly Controladordamoto bike;
    private readonly DadosdaMoto state;
    private readonly List<(float time, float pitch)> seen = new();
    private float clock;

    /// <summary>Seconds between two decisions.</summary>
    public float DecisionInterval { get; init; } = 0.25f;
    /// <summary>How old the sight is that a decision acts on.</summary>
    public float ReactionTime { get; init; } = 0.2f;
    /// <summary>The nose angle the rider aims for (degrees up).</summary>
    public float TargetPitch { get; init; } = 40f;
    /// <summary>Above this (as the rider predicts it) the rider brakes instead of keeping the throttle.</summary>
    public float DangerPitch { get; init; } = 62f;

    /// <summary>Longest time with the front wheel off the ground in one go, while the rear was on it.</summary>
    public float LongestWheelie { get; private set; }
    public float HighestPitch { get; private set; }
    public List<string> Trace { get; } = new();
    private float currentWheelie;

    public ScriptedWheelieRider(HeadlessHost host, Controladordamoto bike) : this(host.Step, host.Input, host.FrameTime, bike) { }

    /// <summary>A rider on any host: <paramref name="step"/> runs one frame of <paramref name="frameTime"/> seconds.</summary>
    public ScriptedWheelieRider(Action step, VirtualInput input, float frameTime, Controladordamoto bike)
    {
        this.step = step;
        this.input = input;
        this.frameTime = frameTime;
        this.bike = bike;
        state = bike.GetComponent<DadosdaMoto>()!;
    }

    public bool Crashed => state.dislodged.Value;

    /// <summary>Nose-up angle in degrees (negative: nose down).</summary>
    public float Pitch
    {
        get
        {
            float x = bike.Transform.EulerAngles.X;
            return -(x > 180f ? x - 360f : x);
        }
    }

    private void Frame()
    {
        step();
        clock += frameTime;
        seen.Add((clock, Pitch));
        HighestPitch = MathF.Max(HighestPitch, Pitch);
        currentWheelie = bike.isOnWheelie ? currentWheelie + frameTime : 0f;
        LongestWheelie = MathF.Max(LongestWheelie, currentWheelie);
    }

    /// <summary>What the rider saw <paramref name="ago"/> seconds ago.</summary>
    private float SeenPitch(float ago)
    {
        float when = clock - ago;
        for (int i = seen.Count - 1; i >= 0; i--)
            if (seen[i].time <= when) return seen[i].pitch;
        return seen.Count > 0 ? seen[0].pitch : 0f;
    }

    private void Set(Key key, bool down)
    {
        if (down) input.Hold(key); else input.Release(key);
    }

    /// <summary>Holds the throttle for a while (and nothing else).</summary>
    public void Accelerate(float seconds)
    {
        Set(Key.W, true);
        for (float t = 0; t < seconds && !Crashed; t += frameTime) Frame();
    }

    /// <summary>
    /// Rides a wheelie for the given time, the wheelie key held: each decision predicts the nose angle from the
    /// last two sights, keeps the throttle open while it will be below the target or the nose is no longer rising,
    /// lets it go while it will be above, and brakes when it will be near the limit.
    /// </summary>
    public void RideWheelie(float seconds)
    {
        float until = clock + seconds, next = clock;
        Set(Key.Space, true);
        while (clock < until && !Crashed)
        {
            if (clock >= next)
            {
                next += DecisionInterval;
                float now = SeenPitch(ReactionTime), before = SeenPitch(ReactionTime + 0.2f);
                float rate = (now - before) / 0.2f;
                float predicted = now + rate * (ReactionTime + DecisionInterval);
                bool brake = predicted > DangerPitch;
                // Below the target, or no longer rising toward the limit: keep the throttle open.
                bool throttle = !brake && (predicted < TargetPitch || (rate < 5f && now < TargetPitch + 10f));
                Set(Key.W, throttle);
                Set(Key.S, brake);
                Trace.Add($"{clock:F2}s saw {now:F0}° rate {rate:F0}°/s → {(brake ? "brake" : throttle ? "throttle" : "ease")} (pitch now {Pitch:F0}°, axis {bike.customAccelerationAxis:F2}, wheelie {currentWheelie:F1}s, speed {bike.rb!.Velocity.Length():F1})");
            }
            Frame();
        }
    }

    /// <summary>Lets go of the wheelie key and the brake and rides on with the throttle open.</summary>
    public void SetDown(float seconds)
    {
        Set(Key.Space, false);
        Set(Key.S, false);
        Set(Key.W, true);
        for (float t = 0; t < seconds && !Crashed; t += frameTime) Frame();
    }

    public bool FrontDown => !bike.isOnWheelie && Pitch < 8f;
}

namespace Empinada.Platform.Core;

/// <summary>The runtime's time values; <see cref="Time"/> is the game's view of them.</summary>
public sealed class Clock
{
    /// <summary>The longest frame the fixed step will catch up on; a longer frame counts as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float FixedDeltaTime { get; set; } = 0.02f;
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Set for a frame whose fixed steps could not keep up with the elapsed time.</summary>
    public bool IsRunningSlowly { get; internal set; }
}

/// <summary>Game time of the running game. During a fixed step, DeltaTime is the fixed step length.</summary>
public static class Time
{
    private static Clock C => GameRuntime.Current?.Clock ?? Idle;
    private static readonly Clock Idle = new();

    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = Math.Max(0f, value); }
    public static float TimeSinceStart => (float)C.Time;
    public static float UnscaledTimeSinceStart => (float)C.UnscaledTime;
    public static double TimeAsDouble => C.Time;
    public static float FixedTime => (float)C.FixedTime;
    public static long FrameCount => C.FrameCount;
    public static bool InFixedStep => C.InFixedStep;
}

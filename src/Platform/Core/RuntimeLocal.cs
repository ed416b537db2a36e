using System.Runtime.CompilerServices;

namespace Empinada.Platform.Core;

/// <summary>
/// A value each runtime in the process keeps for itself: the "static" of one device. Several runtimes (a host and
/// its clients) can step side by side in one process; each reads and writes its own value through the runtime that
/// is being stepped (<see cref="GameRuntime.Current"/>). With no runtime current the process-wide fallback is used.
/// </summary>
public sealed class RuntimeLocal<T>
{
    private sealed class Box { public T Value = default!; }

    private readonly ConditionalWeakTable<GameRuntime, Box> values = new();
    private readonly Func<T>? initial;
    private readonly Box fallback = new();

    public RuntimeLocal(Func<T>? initial = null)
    {
        this.initial = initial;
        if (initial is not null) fallback.Value = initial();
    }

    public T Value
    {
        get => BoxFor(GameRuntime.Current).Value;
        set => BoxFor(GameRuntime.Current).Value = value;
    }

    /// <summary>The value of a given runtime (tests inspecting one peer of several).</summary>
    public T For(GameRuntime runtime) => BoxFor(runtime).Value;

    /// <summary>Sets the value of a given runtime (a host preparing a runtime before it runs).</summary>
    public void Set(GameRuntime runtime, T value) => BoxFor(runtime).Value = value;

    private Box BoxFor(GameRuntime? runtime)
    {
        if (runtime is null) return fallback;
        return values.GetValue(runtime, _ => new Box { Value = initial is null ? default! : initial() });
    }
}

using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>
/// The bikes of one runtime (one device), kept as their controllers wake and go, and the device's own bike with an
/// event when it changes: what behaviours that look at every bike each frame or step read instead of searching.
/// A bike whose object is switched off stays listed (as a crashed bike's disabled controller does); readers that
/// only want bikes in play skip those with <see cref="InPlay"/>.
/// </summary>
public sealed class BikeRoster
{
    private readonly List<Controladordamoto> bikes = new();

    /// <summary>Every bike that has woken and not been destroyed, in the order they woke.</summary>
    public IReadOnlyList<Controladordamoto> Bikes => bikes;

    /// <summary>This device's own bike, or null while it has none.</summary>
    public Controladordamoto? Owner { get; private set; }

    /// <summary>Raised when this device's own bike changes (a new one starts, or it is destroyed: null).</summary>
    public event Action<Controladordamoto?>? OwnerChanged;

    public static BikeRoster Of(GameRuntime runtime) => runtime.Service(_ => new BikeRoster());

    /// <summary>The roster of the runtime whose scene a component is in (null outside every scene).</summary>
    public static BikeRoster? For(Component c) => c.GameObject.Scene?.Runtime is { } r ? Of(r) : null;

    /// <summary>The roster of the runtime being stepped.</summary>
    public static BikeRoster? Current => GameRuntime.Current is { } r ? Of(r) : null;

    /// <summary>A listed bike on an object that is switched on (its controller may be disabled, as after a crash).</summary>
    public static bool InPlay(Controladordamoto bike) => !bike.IsDestroyed && bike.GameObject.ActiveInHierarchy;

    internal void Add(Controladordamoto bike)
    {
        if (!bikes.Contains(bike)) bikes.Add(bike);
    }

    internal void Remove(Controladordamoto bike)
    {
        bikes.Remove(bike);
        if (Owner == bike) SetOwner(null);
    }

    internal void SetOwner(Controladordamoto? bike)
    {
        if (Owner == bike) return;
        Owner = bike;
        OwnerChanged?.Invoke(bike);
    }
}

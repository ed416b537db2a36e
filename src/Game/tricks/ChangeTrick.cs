using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>The trick menu's entry point: its buttons select a trick on the local player's bike.</summary>
public sealed class ChangeTrick : Behaviour
{
    /// <summary>Selects trick <paramref name="value"/> (−1 for none) on the bike this device rides.</summary>
    public void SelectTrick(int value)
    {
        var bike = Controladordamoto.Owner;
        if (!bike.Exists()) return;
        var selector = bike.GetComponentInChildren<TricksController>(includeInactive: true);
        if (selector is null) return;
        selector.Active.Value = value;
    }
}

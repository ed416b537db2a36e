namespace OrvoScripts;

/// <summary>
/// Fits one subsystem's components to a bike template. Every non-abstract implementation in the game with a
/// parameterless constructor is found by <see cref="BikeFitters"/> and run in <see cref="Order"/>: a new subsystem adds
/// a file with its fitter instead of editing a shared one.
/// </summary>
public interface IBikeFitter
{
    /// <summary>When this fitter runs among the others, lowest first (the riding ones use 100 to 500).</summary>
    int Order { get; }

    void Fit(BikeFitting bike);
}

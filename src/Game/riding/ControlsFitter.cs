namespace OrvoScripts;

/// <summary>The on-screen and device controls that drive the local player's bike.</summary>
public sealed class ControlsFitter : IBikeFitter
{
    public int Order => 300;

    public void Fit(BikeFitting bike)
    {
        bike.Bike.AddComponent<ControleCelular>();
        bike.Bike.AddComponent<BrakeHold>();
    }
}

using System.Numerics;

namespace OrvoScripts;

/// <summary>Seats the rider with its rig: grips on the handlebar (so the hands steer), pegs by the seat.</summary>
public sealed class RiderFitter : IBikeFitter
{
    public int Order => 100;

    public void Fit(BikeFitting bike)
    {
        var handles = bike.Part(BikeTemplates.Parts.Handles) ?? bike.Bike.Transform;
        var leftGrip = bike.AddChild("LeftGrip", new Vector3(-0.3f, 0.1f, -0.04f), handles);
        var rightGrip = bike.AddChild("RightGrip", new Vector3(0.3f, 0.1f, -0.04f), handles);
        var seat = bike.Seat;
        var mounts = new RiderMounts(seat, leftGrip.Transform, rightGrip.Transform,
            new Vector3(-0.2f, seat.Y - 0.42f, seat.Z + 0.12f), new Vector3(0.2f, seat.Y - 0.42f, seat.Z + 0.12f));
        RiderBuilder.AddRider(bike.Bike, mounts);
    }
}

using System.Numerics;
using Empinada.Platform.Core;
using OrvoScripts;

/// <summary>Keeps the name plates of other riders' bikes 2.5 m above the bike, turned away from the follow camera.</summary>
public class ShowNames : Behaviour
{
    public static readonly Vector3 PlateOffset = new(0f, 2.5f, 0f);

    private MotoCamera? followCamera;

    // After the bikes have moved in the physics steps and updates, so the plate sits on this frame's pose.
    protected override void LateUpdate()
    {
        if (BikeRoster.For(this) is not { } roster) return;
        if (!followCamera.Exists()) followCamera = FindFirstObjectByType<MotoCamera>();
        var bikes = roster.Bikes;
        for (int i = 0; i < bikes.Count; i++)
        {
            var bike = bikes[i];
            if (!BikeRoster.InPlay(bike) || bike.IsOwner) continue;
            if (!bike.NamePlate.Exists() || bike.NamePlate.Transform.ChildCount == 0) continue;
            var plate = bike.NamePlate.Transform.GetChild(0);
            plate.Position = bike.Transform.Position + PlateOffset;
            if (roster.Owner.Exists() && followCamera.Exists())
            {
                var forward = plate.Position - followCamera.Transform.Position;
                if (forward.LengthSquared() > 1e-8f) plate.Rotation = Mathx.LookRotation(forward, Vector3.UnitY);
            }
        }
    }
}

using System.Numerics;
using Empinada.Game.Tests.Riding;
using Empinada.Platform.Core;
using OrvoScripts;

namespace Empinada.Game.Tests.Tricks;

/// <summary>A fitted bike on the test track, settled on its wheels, then pinned so the test can pitch it by hand.</summary>
public sealed class TrickRig : IDisposable
{
    public RideFixture Ride { get; }
    public Controladordamoto Bike { get; }
    public DadosdaMoto State => Bike.GetComponent<DadosdaMoto>()!;
    public TricksController Selector => Bike.GetComponentInChildren<TricksController>(true)!;
    public Trick Trick(int i) => Selector.tricks[i];

    public TrickRig(int bike = 0)
    {
        Ride = new RideFixture(track: true);
        var template = BikeFitters.CreateFittedTemplate(bike, RagdollBuilder.CreateTemplate());
        Bike = Ride.Spawn(template, new Vector3(0f, 0.4f, 0f));
        Ride.Seconds(1f);
        RideFixture.Pin(Bike);
        State.safeTime = 1e6f;
        Ride.Step();
    }

    /// <summary>Where the rear tyre meets the road.</summary>
    public Vector3 RearContact()
    {
        var rear = Bike.motoGeometry.rPhysicsWheel!.Transform;
        float r = rear.GetComponent<Empinada.Platform.Physics.SphereCollider>()!.Radius;
        return rear.Position - Vector3.UnitY * r;
    }

    /// <summary>Raises the nose to a pitch (degrees) about the rear contact, a degree per frame as a rider would.</summary>
    public void PitchTo(float degrees)
    {
        for (int guard = 0; guard < 200; guard++)
        {
            float now = Pitch();
            float step = Math.Clamp(degrees - now, -1f, 1f);
            if (MathF.Abs(degrees - now) < 1e-3f) break;
            Bike.Transform.RotateAround(RearContact(), -Bike.Transform.Right, step);
            Ride.Step();
        }
        Ride.Step();
    }

    /// <summary>The nose's pitch above level, signed (positive nose up).</summary>
    public float Pitch() => MathF.Asin(Math.Clamp(Bike.Transform.Forward.Y, -1f, 1f)) * Mathx.Rad2Deg;

    public void Select(int trick)
    {
        Selector.Active.Value = trick;
        Ride.Step();
    }

    public void Dispose() => Ride.Dispose();
}

using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using OrvoScripts;

namespace Empinada.Game.Tests.Riding;

/// <summary>A headless host with the test track, a chat console, and bikes made from the real templates.</summary>
public sealed class RideFixture : IDisposable
{
    public TestHost Test { get; }
    public ChatConsole Console { get; private set; } = null!;

    public RideFixture(bool track = true)
    {
        Test = new TestHost(frameTime: 1f / 60f);
        Test.Scene(_ =>
        {
            if (track) TestTrack.Build(Test.Host.ActiveScene);
            Console = new GameObject("Chat").AddComponent<ChatConsole>();
        });
    }

    /// <summary>A bike of the catalogue; with an owner id other than this device's, a copy as another peer sees it.</summary>
    public Controladordamoto Spawn(int bike, Vector3 position, float yaw = 0f, ulong? otherOwner = null, bool session = false)
        => Spawn(BikeTemplates.Create(bike), position, yaw, otherOwner, session);

    public Controladordamoto Spawn(GameObject template, Vector3 position, float yaw = 0f, ulong? otherOwner = null, bool session = false)
    {
        var copy = EngineObject.Instantiate(template, position, Mathx.Euler(0f, yaw, 0f));
        if (otherOwner is not null || session)
        {
            var nm = NetworkManager.Current!;
            if (!nm.IsListening) nm.StartHost();
            nm.Spawn(copy, otherOwner ?? NetworkManager.ServerClientId);
        }
        return copy.GetComponent<Controladordamoto>()!;
    }

    /// <summary>Holds the inputs the controls would write: throttle/brake −1..1, steering and lean −1..1, wheelie.</summary>
    public static void Hold(Controladordamoto c, float throttle, float steer = 0f, bool wheelie = false)
    {
        c.SetThrottle(throttle, 2f * MathF.Sign(throttle));
        c.SetSteering(steer, steer);
        c.HoldWheelie(wheelie);
    }

    /// <summary>Pins every body of the bike where it is (the rules still run; nothing falls).</summary>
    public static void Pin(Controladordamoto c)
    {
        foreach (var body in c.GetComponentsInChildren<Empinada.Platform.Physics.Rigidbody>(true)) body.IsKinematic = true;
    }

    /// <summary>Sets every body of the bike moving with one velocity, wheels rolling with it.</summary>
    public static void SetVelocity(Controladordamoto c, Vector3 velocity)
    {
        foreach (var body in c.GetComponentsInChildren<Empinada.Platform.Physics.Rigidbody>(true))
        {
            body.Velocity = velocity;
            body.AngularVelocity = Vector3.Zero;
        }
        foreach (var wheel in new[] { c.motoGeometry.rPhysicsWheel, c.motoGeometry.fPhysicsWheel, c.motoGeometry.secondaryFPhysicsWheel })
        {
            if (wheel is null) continue;
            float radius = wheel.GetComponent<Empinada.Platform.Physics.SphereCollider>()!.Radius;
            float along = Vector3.Dot(velocity, c.Transform.Forward);
            wheel.GetComponent<Empinada.Platform.Physics.Rigidbody>()!.AngularVelocity = c.Transform.Right * (along / radius);
        }
    }

    public void Seconds(float s) => Test.Host.StepSeconds(s);

    public void Step(int frames = 1) => Test.Step(frames);

    public static float ForwardSpeed(Controladordamoto c) => c.Transform.InverseTransformDirection(c.rb!.Velocity).Z;

    public void Dispose()
    {
        NetworkManager.Current?.Shutdown();
        Test.Dispose();
    }
}

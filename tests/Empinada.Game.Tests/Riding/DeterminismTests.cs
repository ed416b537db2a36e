using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Physics;
using OrvoScripts;

namespace Empinada.Game.Tests.Riding;

/// <summary>
/// A scripted ride (fixed frame time, fixed key script, into the test scene's wall and back up) ends in the same
/// state, bit for bit, however often it is ridden and whatever ran in the process before.
/// </summary>
public class DeterminismTests
{
    /// <summary>The keys held in each second of the ride.</summary>
    private static readonly Key[][] Script =
    [
        [Key.W], [Key.W], [Key.W, Key.D], [Key.W, Key.Space], [Key.W, Key.A], [Key.S], [Key.W], [Key.W], [Key.W], [Key.W],
    ];

    /// <summary>Rides the script and returns a hash of every body's pose and speed and of the bike's state.</summary>
    public static ulong Ride()
    {
        using var t = new TestHost(strict: false);
        Controladordamoto moto = null!;
        t.Scene(s => moto = RiderTestScene.Build(s, 0));
        t.Step(30);
        foreach (var keys in Script)
        {
            t.Host.Input.ReleaseAll();
            foreach (var k in keys) t.Host.Input.Hold(k);
            t.Step(60);
            if (moto.GetComponent<DadosdaMoto>()!.dislodged.Value) { t.Host.Input.Tap(Key.R); t.Step(); }
        }
        ulong h = 14695981039346656037UL;
        void Add(float v) { h = (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL; }
        void AddV(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        foreach (var rb in Component.FindObjectsByType<Rigidbody>().OrderBy(r => Path(r.Transform), StringComparer.Ordinal))
        {
            AddV(rb.Transform.Position);
            var q = rb.Transform.Rotation;
            Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
            AddV(rb.Velocity);
            AddV(rb.AngularVelocity);
        }
        Add(moto.engineSettings.currentGear);
        Add(moto.GetComponent<DadosdaMoto>()!.dislodged.Value ? 1 : 0);
        Assert.True(moto.Transform.Position.Z > TestTrack.StartPosition.Z + 5f, "the scripted ride went somewhere");
        return h;
    }

    private static string Path(Transform t) => t.Parent is null ? t.GameObject.Name : Path(t.Parent) + "/" + t.GameObject.Name;

    [Fact]
    public void The_same_scripted_ride_ends_in_the_same_state_every_time()
    {
        ulong first = Ride();
        // Something else in between: a different scene with other bodies, then the ride again, twice.
        using (var t = new TestHost(GameScenes.BuildList, strict: false))
        {
            t.Host.Load(GameScenes.Play);
            t.Step(120);
        }
        ulong second = Ride();
        ulong third = Ride();
        System.Console.WriteLine($"scripted ride state hash {first:x16}");
        Assert.Equal(first, second);
        Assert.Equal(first, third);
    }
}

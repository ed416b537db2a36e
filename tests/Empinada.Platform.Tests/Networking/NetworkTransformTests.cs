using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Physics;

namespace Empinada.Platform.Tests.Networking;

public class NetworkTransformTests
{
    private static (TestHost t, NetworkTransform copy, Rigidbody body) Copy()
    {
        var t = new TestHost(frameTime: 1f / 60f);
        GameObject template = null!;
        t.Scene(_ =>
        {
            template = GameObject.CreateTemplate("Moto");
            template.AddComponent<NetworkObject>();
            template.AddComponent<Rigidbody>().UseGravity = false;
            template.AddComponent<NetworkTransform>();
        });
        var nm = NetworkManager.Current!;
        nm.StartHost();
        var copy = EngineObject.Instantiate(template, new Vector3(0, 0, 9), Quaternion.Identity).GetComponent<NetworkTransform>()!;
        nm.SpawnAsPlayerObject(copy.GameObject, 3);
        return (t, copy, copy.GetComponent<Rigidbody>()!);
    }

    [Fact]
    public void A_copy_owned_elsewhere_is_kinematic_and_plays_received_poses_back_a_few_ticks_behind()
    {
        var (t, copy, body) = Copy();
        using var _ = t;
        Assert.True(body.IsKinematic);
        t.Step(10);
        Assert.Equal(new Vector3(0, 0, 9), copy.Transform.Position); // nothing received yet: stays put

        // Poses at 30 Hz of a bike moving 3 m/s along x, one every other 60 Hz frame.
        var xs = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            if (i % 2 == 0) copy.ApplyRemote(new Vector3(i / 2 * 0.1f, 0, 0), Quaternion.Identity, new Vector3(3, 0, 0));
            t.Step();
            xs.Add(copy.Transform.Position.X);
        }
        // Smooth: never backwards, and about 3 ticks (0.3 m) behind the newest pose once playing.
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] >= xs[i - 1] - 1e-4f, $"frame {i} went back");
        Assert.InRange(xs[^1], 2.9f - 0.45f, 2.9f - 0.15f);
        Assert.Equal(new Vector3(3, 0, 0), copy.InterpolatedVelocity);
        Assert.Equal(new Vector3(3, 0, 0), body.Velocity);

        // A late pose: carried on with the velocity for at most a quarter of a second, then held.
        t.Step(60);
        Assert.InRange(copy.Transform.Position.X, 2.9f + 0.7f, 2.9f + 0.76f);

        // A jump farther than the snap distance (a respawn) is not glided across.
        copy.ApplyRemote(new Vector3(500, 0, 0), Quaternion.Identity);
        for (int i = 0; i < 20; i++)
        {
            t.Step();
            float x = copy.Transform.Position.X;
            Assert.True(x < 4f || x == 500f, $"glided through {x}");
        }
        Assert.Equal(500f, copy.Transform.Position.X);
    }

    [Fact]
    public void Without_interpolation_a_copy_jumps_to_the_newest_pose_and_the_owner_publishes_at_the_tick()
    {
        var (t, copy, _) = Copy();
        using var __ = t;
        copy.Interpolate = false;
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        copy.ApplyRemote(new Vector3(-4, 0, 0), turned);
        t.Step(1);
        Assert.Equal(new Vector3(-4, 0, 0), copy.Transform.Position);
        Assert.True(Quaternion.Dot(turned, copy.Transform.Rotation) > 0.9999f);

        // Handed to this device: it publishes its own pose and its body is dynamic again.
        NetworkManager.Current!.ChangeOwnership(copy.NetworkObject!, 0);
        Assert.False(copy.GetComponent<Rigidbody>()!.IsKinematic);
        copy.Transform.Position = new Vector3(5, 2, 0);
        t.Step(4);
        Assert.Equal(new Vector3(5, 2, 0), copy.ReplicatedPosition);
    }
}

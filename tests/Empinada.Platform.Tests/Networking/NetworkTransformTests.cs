using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;

namespace Empinada.Platform.Tests.Networking;

public class NetworkTransformTests
{
    [Fact]
    public void The_owner_publishes_its_pose_at_the_tick_and_a_copy_elsewhere_follows_what_it_receives()
    {
        using var t = new TestHost(frameTime: 0.01f);
        GameObject template = null!;
        NetworkTransform own = null!;
        t.Scene(_ =>
        {
            template = GameObject.CreateTemplate("Moto");
            template.AddComponent<NetworkObject>();
            template.AddComponent<NetworkTransform>();
        });
        var nm = NetworkManager.Current!;
        nm.StartHost();
        own = EngineObject.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity).GetComponent<NetworkTransform>()!;
        nm.SpawnAsPlayerObject(own.GameObject, 0);
        Assert.Same(template, own.NetworkObject!.Template);
        Assert.Equal(new Vector3(1, 0, 0), own.ReplicatedPosition);

        own.Transform.Position = new Vector3(5, 2, 0);
        Assert.Equal(new Vector3(1, 0, 0), own.ReplicatedPosition); // not before the tick
        t.Step(4);                                                    // 40 ms: at least one 30 Hz tick
        Assert.Equal(new Vector3(5, 2, 0), own.ReplicatedPosition);

        var copy = EngineObject.Instantiate(template, new Vector3(0, 0, 9), Quaternion.Identity).GetComponent<NetworkTransform>()!;
        nm.SpawnAsPlayerObject(copy.GameObject, 3);
        t.Step(10);
        Assert.Equal(new Vector3(0, 0, 9), copy.Transform.Position); // nothing received yet: stays put

        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        copy.ApplyRemote(new Vector3(10, 0, 9), turned);
        t.Step(1);
        float x1 = copy.Transform.Position.X;
        Assert.InRange(x1, 1f, 2f);                                  // 1 − e^(−15·0.01) ≈ 14 % of the way
        t.Step(100);
        Assert.Equal(10f, copy.Transform.Position.X, 3);
        Assert.True(Quaternion.Dot(turned, copy.Transform.Rotation) > 0.9999f);

        copy.Interpolate = false;
        copy.ApplyRemote(new Vector3(-4, 0, 0), Quaternion.Identity);
        t.Step(1);
        Assert.Equal(new Vector3(-4, 0, 0), copy.Transform.Position);
    }
}

/*
 * Spawns one bike owned by the host and one owned by the client, then checks on both peers that
 * the parts listed in DeletarComponentes survive only in the owner's copy. The template is
 * registered through the peers' setup, the host spawns both bikes, and Parts reads what each peer
 * has left.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;

namespace Empinada.Game.Tests.Widgets;

public class DeletarComponentesTests
{
    /// <summary>
    /// Registration and Resolve must use the same key.
    /// </summary>
    private const string Template = "widgets/bike-with-local-parts";

    /// <summary>
    /// Lists two whole child objects and one single component, so both kinds of removal are
    /// covered; the "Controles" object itself is not listed.
    /// </summary>
    private static GameObject CreateTemplate()
    {
        var t = GameObject.CreateTemplate("Moto");
        t.AddComponent<NetworkObject>();
        var camera = GameObject.CreateChild(t.Transform, "Câmera local");
        var hud = GameObject.CreateChild(t.Transform, "HUD local");
        var controls = GameObject.CreateChild(t.Transform, "Controles");
        var toggle = controls.AddComponent<ToggleObject>();
        var delete = t.AddComponent<DeletarComponentes>();
        delete.objects = [camera, hud];
        delete.components = [toggle];
        return t;
    }

    private static (bool Camera, bool Hud, bool Toggle) Parts(TestHost peer, ulong id)
    {
        // Object searches work on the runtime entered, so each peer must be entered before its
        // copy is looked up.
        using (peer.Host.Runtime.Enter())
        {
            // The network id identifies the same bike on both peers.
            var bike = Component.FindObjectsByType<NetworkObject>().Single(n => n.NetworkObjectId == id).GameObject;
            var names = Enumerable.Range(0, bike.Transform.ChildCount).Select(i => bike.Transform.GetChild(i).GameObject.Name).ToArray();
            return (names.Contains("Câmera local"), names.Contains("HUD local"),
                bike.GetComponentInChildren<ToggleObject>(true) is not null);
        }
    }

    [Fact]
    public void Only_the_owners_copy_keeps_the_listed_parts_whichever_peer_owns_it()
    {
        using var peers = new NetworkPeers((_, _) => { }, udp: false,
            setup: (nm, _) => nm.Templates.Register(Template, CreateTemplate()));
        peers.StartHost();
        var client = peers.Join();
        ulong clientId = NetworkPeers.Manager(client).LocalClientId;

        ulong Spawn(ulong owner)
        {
            using (peers.Host.Host.Runtime.Enter())
            {
                var copy = EngineObject.Instantiate(peers.HostManager.Templates.Resolve(Template)!, Vector3.Zero, Quaternion.Identity);
                peers.HostManager.Spawn(copy, owner);
                return copy.GetComponent<NetworkObject>()!.NetworkObjectId;
            }
        }

        ulong hostBike = Spawn(NetworkManager.ServerClientId), clientBike = Spawn(clientId);
        bool Arrived(ulong id)
        {
            using (client.Host.Runtime.Enter()) return Component.FindObjectsByType<NetworkObject>().Any(n => n.NetworkObjectId == id);
        }
        // Both bikes must have reached the client first; the five further frames give the removal
        // time to happen before the parts are read.
        Assert.True(peers.StepUntil(() => Arrived(hostBike) && Arrived(clientBike)));
        peers.Step(5);

        // The two bikes mirror each other, which rules out a rule based on being the host instead
        // of the owner.
        Assert.Equal((true, true, true), Parts(peers.Host, hostBike));
        Assert.Equal((false, false, false), Parts(client, hostBike));
        Assert.Equal((false, false, false), Parts(peers.Host, clientBike));
        Assert.Equal((true, true, true), Parts(client, clientBike));
    }
}

/*
 * Runs a host and a client in one process over UDP and checks that outfits are a local matter.
 * Each peer has its own runtime with its own preferences and rider materials, and a block that
 * enters the runtime decides which peer a static call is about. The host spawns one bike, both
 * peers find it by its network id, and each must show it in its own helmet and its own shirt.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Rendering;
using OrvoScripts;

namespace Empinada.Game.Tests.Outfits;

public class OutfitPeerTests
{
    /// <summary>
    /// The engine's static search answers for the entered runtime, so it has to run inside the
    /// block.
    /// </summary>
    private static Controladordamoto[] Bikes(TestHost peer)
    {
        using (peer.Host.Runtime.Enter()) return Component.FindObjectsByType<Controladordamoto>();
    }

    /// <summary>
    /// Gives the index of the first active helmet, or -1 when none is shown.
    /// </summary>
    private static int ShownHelmet(Controladordamoto bike)
        => Array.FindIndex(bike.GetComponentInChildren<MeusCapacetes>(true)!.Capacetes, h => h.ActiveSelf);

    [Fact]
    public void Each_peer_dresses_every_rider_in_its_own_choices_and_pictures_and_none_of_it_reaches_the_other()
    {
        using var peers = new NetworkPeers((scene, _) => TestTrack.Build(scene), udp: true,
            setup: (nm, _) => nm.Templates.Register("moto/0", BikeFitters.CreateFittedTemplate(0, RagdollBuilder.CreateTemplate())));
        // Stored before any bike exists, because a wearer reads its helmet index once, at its
        // start.
        using (peers.Host.Host.Runtime.Enter()) PrefKeys.IdCapacetes.Set(1);
        peers.StartHost();
        var client = peers.Join();
        using (client.Host.Runtime.Enter()) PrefKeys.IdCapacetes.Set(2);

        ulong id;
        using (peers.Host.Host.Runtime.Enter())
        {
            var nm = NetworkPeers.Manager(peers.Host);
            var copy = EngineObject.Instantiate(nm.Templates.Resolve("moto/0")!, new Vector3(0f, 0.4f, 0f), Quaternion.Identity);
            nm.Spawn(copy, NetworkManager.ServerClientId);
            id = copy.GetComponent<Controladordamoto>()!.NetworkObjectId;
        }
        Assert.True(peers.StepUntil(() => Bikes(client).Any(c => c.NetworkObjectId == id)));
        // Gives the spawned copies a few frames to start and dress.
        peers.Step(5);
        var onHost = Bikes(peers.Host).Single(c => c.NetworkObjectId == id);
        var onClient = Bikes(client).Single(c => c.NetworkObjectId == id);
        Assert.Equal(1, ShownHelmet(onHost));
        Assert.Equal(2, ShownHelmet(onClient));

        // A picture put on the host's shirt shows on the host's riders only.
        var picture = new Texture(512, 512);
        picture.Fill(new Vector4(1f, 0f, 1f, 1f));
        Material hostShirt, clientShirt;
        using (peers.Host.Host.Runtime.Enter()) hostShirt = RiderMaterials.Current.Camisa;
        using (client.Host.Runtime.Enter()) clientShirt = RiderMaterials.Current.Camisa;
        Assert.NotSame(hostShirt, clientShirt);
        // The material is shared by the riders of one peer, so setting the picture once has to
        // reach them all.
        hostShirt.SetTexture("_BaseMap", picture);
        peers.Step(10);
        Assert.Null(clientShirt.GetTexture("_BaseMap"));
        Assert.Contains(onHost.GetComponentsInChildren<MeshRenderer>(true), r => ReferenceEquals(r.Material, hostShirt));
        Assert.Contains(onClient.GetComponentsInChildren<MeshRenderer>(true), r => ReferenceEquals(r.Material, clientShirt));
        // Looks at the client's renderers too, in case the picture arrived through a material
        // other than the shared shirt.
        Assert.DoesNotContain(onClient.GetComponentsInChildren<MeshRenderer>(true), r => r.Material?.GetTexture("_BaseMap") == picture);
    }
}

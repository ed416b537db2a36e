using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Physics;
using OrvoScripts;

namespace Empinada.Game.Tests.Workshop;

/// <summary>Pieces, colours, the delivery bag and the workshop's hiding between real peers on loopback.</summary>
public class WorkshopPeerTests
{
    private static NetworkPeers Peers() => new(
        build: (_, _) =>
        {
            var ground = new GameObject("Chão");
            ground.Transform.Position = new Vector3(0, -1, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 2, 200);
        },
        udp: true,
        setup: (nm, _) => nm.Templates.Register("moto/0", BikeFitters.CreateFittedTemplate(0, RagdollBuilder.CreateTemplate())));

    private static GameObject SpawnBike(NetworkPeers peers, ulong owner, Vector3 at)
    {
        using var _ = peers.Host.Host.Runtime.Enter();
        var copy = EngineObject.Instantiate(peers.HostManager.Templates.Resolve("moto/0")!, at, Quaternion.Identity);
        Assert.NotNull(peers.HostManager.SpawnAsPlayerObject(copy, owner));
        return copy;
    }

    private static GameObject? On(TestHost peer, ulong id) =>
        NetworkPeers.Manager(peer).SpawnedObjects.TryGetValue(id, out var no) ? no.GameObject : null;

    private static Category Category(GameObject bike, string name) =>
        bike.GetComponentsInChildren<Category>(includeInactive: true).Single(c => c.categoryName == name);

    private static bool Started(GameObject? bike) =>
        bike is not null && bike.GetComponentsInChildren<Category>(includeInactive: true).Length > 0 && bike.GetComponent<ControleOficina>()!.childs.Length > 0;

    [Fact]
    public void Pieces_and_published_colours_show_on_the_other_peer_and_on_a_late_joiner_and_the_bag_follows_the_job()
    {
        using var peers = Peers();
        peers.StartHost();
        var c1 = peers.Join();
        var mine = SpawnBike(peers, 0, new Vector3(0, 0.4f, 0));
        ulong id = mine.GetComponent<NetworkObject>()!.NetworkObjectId;
        Assert.True(peers.StepUntil(() => Started(On(c1, id))), "the bike did not reach client 1");
        peers.Step(5);

        var green = new Vector4(0.1f, 0.8f, 0.2f, 1f);
        var blue = new Vector4(0.1f, 0.3f, 0.9f, 1f);
        ModPiece piece;
        using (peers.Host.Host.Runtime.Enter())
        {
            var rack = Category(mine, "Bagageiro");
            rack.active.Value = 2;
            peers.Host.Step(2); // piece 2 wakes and starts (it publishes its template colours)
            piece = rack.pieces[2];
            piece.SetColorPrimary(green);
            piece.SetColorSecondary(blue);
            piece.ColorsUpdate();
            mine.GetComponent<ControleEntregador>()!.isOnDelivery.Value = true;
        }

        bool Shows(TestHost peer)
        {
            if (On(peer, id) is not { } copy) return false;
            var rack = Category(copy, "Bagageiro");
            var p = rack.pieces[2];
            return rack.active.Value == 2 && rack.pieces.Select(x => x.GameObject.ActiveSelf).SequenceEqual([false, false, true])
                && p.PrimaryColor.material?.Color == green && p.SecondaryColor.material?.Color == blue;
        }
        Assert.True(peers.StepUntil(() => Shows(c1)), "client 1 does not show piece 2 in the published colours");
        Assert.True(peers.StepUntil(() => On(c1, id)!.GetComponent<ControleEntregador>()!.bag!.ActiveSelf), "client 1 does not see the bag");

        // Colours still being edited do not travel.
        using (peers.Host.Host.Runtime.Enter()) piece.SetColorPrimary(new Vector4(1, 0, 1, 1));
        peers.Step(20);
        Assert.Equal(green, Category(On(c1, id)!, "Bagageiro").pieces[2].PrimaryColor.material!.Color);
        Assert.Equal(new Vector4(1, 0, 1, 1), piece.PrimaryColor.material!.Color);

        // A late joiner: current piece, published colours and the bag at once; the other categories on piece 0.
        var c2 = peers.Join();
        Assert.True(peers.StepUntil(() => Started(On(c2, id)) && Shows(c2)), "the late joiner does not show the bike as published");
        var late = On(c2, id)!;
        Assert.True(late.GetComponent<ControleEntregador>()!.bag!.ActiveSelf);
        foreach (var c in late.GetComponentsInChildren<Category>(includeInactive: true).Where(c => c.categoryName != "Bagageiro"))
            Assert.Equal(0, c.active.Value);

        // Pieces and colours on a copy belong to that copy only: the host's own material is not client 1's.
        Assert.NotSame(piece.PrimaryColor.material, Category(On(c1, id)!, "Bagageiro").pieces[2].PrimaryColor.material);

        using (peers.Host.Host.Runtime.Enter()) mine.GetComponent<ControleEntregador>()!.isOnDelivery.Value = false;
        Assert.True(peers.StepUntil(() => !On(c2, id)!.GetComponent<ControleEntregador>()!.bag!.ActiveSelf));
    }

    [Fact]
    public void A_rider_in_the_workshop_vanishes_for_the_others_and_while_inside_sees_no_other_rider()
    {
        using var peers = Peers();
        peers.StartHost();
        var c1 = peers.Join();
        var hostBike = SpawnBike(peers, 0, new Vector3(0, 0.4f, 0));
        var clientBike = SpawnBike(peers, 1, new Vector3(6, 0.4f, 0));
        ulong hostId = hostBike.GetComponent<NetworkObject>()!.NetworkObjectId;
        ulong clientId = clientBike.GetComponent<NetworkObject>()!.NetworkObjectId;
        Assert.True(peers.StepUntil(() => Started(On(c1, hostId)) && Started(On(c1, clientId)) && Started(hostBike) && Started(clientBike)));
        peers.Step(5);

        // What is drawn of a bike: its frame and its rider; a hidden rider has no active child at all.
        static bool Visible(GameObject bike) => bike.Transform.Find(BikeTemplates.Parts.Frame)!.GameObject.ActiveSelf && bike.Transform.Find("Piloto")!.GameObject.ActiveSelf;
        static bool Hidden(GameObject bike) => bike.Transform.Children.All(c => !c.GameObject.ActiveSelf);

        // The client's rider enters: it vanishes from the host's view, and the host's rider vanishes from its own.
        var clientOwn = On(c1, clientId)!;
        using (c1.Host.Runtime.Enter()) clientOwn.GetComponent<ControleOficina>()!.isOnShop.Value = true;
        Assert.True(peers.StepUntil(() => Hidden(clientBike)), "the host still sees the rider inside the workshop");
        Assert.True(peers.StepUntil(() => Hidden(On(c1, hostId)!)), "inside the workshop, client 1 still sees the host's rider");
        Assert.True(Visible(hostBike));
        Assert.True(Visible(clientOwn));

        // The host enters too, then the client leaves: the client sees the host stay hidden (still inside).
        using (peers.Host.Host.Runtime.Enter()) hostBike.GetComponent<ControleOficina>()!.isOnShop.Value = true;
        peers.Step(10);
        using (c1.Host.Runtime.Enter()) clientOwn.GetComponent<ControleOficina>()!.isOnShop.Value = false;
        peers.Step(20);
        Assert.True(Hidden(On(c1, hostId)!), "a rider who is still inside reappeared");

        // The host leaves: everyone is seen again.
        using (peers.Host.Host.Runtime.Enter()) hostBike.GetComponent<ControleOficina>()!.isOnShop.Value = false;
        Assert.True(peers.StepUntil(() => Visible(On(c1, hostId)!) && Visible(clientBike)), "riders did not reappear after leaving");
        // Parts that are off by design stay off on the copies: the fallen bike's box and the workshop camera.
        foreach (var copy in new[] { On(c1, hostId)!, clientBike })
        {
            Assert.False(copy.Transform.Find("ColisoresQueda")!.GameObject.ActiveSelf);
            Assert.False(copy.Transform.Find(ControleOficina.FreeLookName)!.GameObject.ActiveSelf);
        }
    }
}

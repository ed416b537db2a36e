using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Networking;
using Empinada.Platform.Rendering;
using OrvoScripts;

namespace Empinada.Game.Tests.Lights;

public class SignalTests
{
    private const string BikeName = "moto/0";

    private static NetworkPeers Peers() => new(
        (scene, _) => { TestTrack.Build(scene); RiderHud.Build(); },
        udp: true,
        setup: (nm, _) => nm.Templates.Register(BikeName, BikeFitters.CreateFittedTemplate(0, RagdollBuilder.CreateTemplate())));

    private static PiscaAlertaSetasSystem SpawnOnHost(NetworkPeers peers)
    {
        using (peers.Host.Host.Runtime.Enter())
        {
            var copy = EngineObject.Instantiate(NetworkPeers.Manager(peers.Host).Templates.Resolve(BikeName)!, new Vector3(0f, 0.4f, 0f), Quaternion.Identity);
            NetworkPeers.Manager(peers.Host).Spawn(copy, NetworkManager.ServerClientId);
            copy.GetComponent<DadosdaMoto>()!.safeTime = 1e6f;
            return copy.GetComponent<PiscaAlertaSetasSystem>()!;
        }
    }

    private static PiscaAlertaSetasSystem On(TestHost peer, ulong id)
    {
        using (peer.Host.Runtime.Enter())
            return Component.FindObjectsByType<PiscaAlertaSetasSystem>().Single(s => s.NetworkObjectId == id);
    }

    private static bool Lit(Material? m) => m?.IsKeywordEnabled(Material.EmissionKeyword) ?? false;

    /// <summary>(left lamps lit, right lamps lit) over every signal lamp of the bike; null when they disagree.</summary>
    private static (bool? Left, bool? Right) Lamps(PiscaAlertaSetasSystem s)
    {
        var l = s.setasConfig.Select(c => Lit(c.setaEsquerda)).Distinct().ToArray();
        var r = s.setasConfig.Select(c => Lit(c.setaDireita)).Distinct().ToArray();
        return (l.Length == 1 ? l[0] : null, r.Length == 1 ? r[0] : null);
    }

    public static TheoryData<string, string, float[], bool, bool, string> Phases => new()
    {
        // presses (L left, R right, H hazard), then frames of dt, expected left/right lamps and HUD (left, hazard, right: w white, a amber, r red)
        { "just before the first phase", "L", [0.39f], false, false, "www" },
        { "the first phase lights", "L", [0.2f, 0.2f], true, false, "aww" },
        { "the second phase darkens", "L", [0.4f, 0.4f], false, false, "www" },
        { "the third lights again", "L", [0.4f, 0.4f, 0.4f], true, false, "aww" },
        { "right lights only the right", "R", [0.41f], false, true, "wwa" },
        { "hazard lights both, button red", "H", [0.4f], true, true, "ara" },
        { "hazard dark phase whitens all", "H", [0.4f, 0.4f], false, false, "www" },
        { "left then right: right starts over from 0", "L R", [0.3f], false, false, "www" },
        { "left then right: right's lit phase first", "L R", [0.3f, 0.1f], false, true, "wwa" },
        { "the same button twice turns it off", "L L", [0.4f, 0.4f, 0.4f], false, false, "www" },
        { "hazard then left moves straight to left", "H L", [0.4f], true, false, "aww" },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void Signal_phases(string why, string presses, float[] frames, bool left, bool right, string hud)
    {
        using var peers = Peers();
        peers.StartHost();
        var s = SpawnOnHost(peers);
        peers.Step(3);
        using (peers.Host.Host.Runtime.Enter())
        {
            bool first = true;
            foreach (var p in presses.Split(' '))
            {
                if (!first) s.Step(0.05f); // a frame between presses; the next press restarts the timer
                first = false;
                if (p == "L") s.ActivateSetaEsquerda();
                if (p == "R") s.ActivateSetaDireita();
                if (p == "H") s.ActivatePiscaAlerta();
            }
            foreach (var dt in frames) s.Step(dt);
            Assert.True((left, right) == Lamps(s), why);
            string Code(Vector4 c) => c == Vector4.One ? "w" : c == SetasConfig.Amber ? "a" : c == PiscaAlertaSetasSystem.HazardRed ? "r" : "?";
            Assert.Equal(hud, Code(s.SetaEsquerda!.Color) + Code(s.PiscaAlerta!.Color) + Code(s.SetaDireita!.Color));
        }
    }

    [Fact]
    public void Signals_hazard_and_brake_switched_on_one_peer_show_on_the_other_and_on_a_late_joiner()
    {
        using var peers = Peers();
        peers.StartHost();
        var client = peers.Join();
        var own = SpawnOnHost(peers);
        ulong id = own.NetworkObjectId;
        Assert.True(peers.StepUntil(() => { using (client.Host.Runtime.Enter()) return Component.FindObjectsByType<PiscaAlertaSetasSystem>().Any(s => s.NetworkObjectId == id); }));
        peers.Step(5);
        var remote = On(client, id);

        // The Z key on the owner: the other peer flashes its own copy's left lamps.
        peers.Host.Host.Input.Hold(PiscaAlertaSetasSystem.LeftKey);
        peers.Step();
        peers.Host.Host.Input.Release(PiscaAlertaSetasSystem.LeftKey);
        Assert.True(own.left.Value);
        Assert.True(peers.StepUntil(() => remote.left.Value && Lamps(remote) == (true, false)), "the left signal never flashed on the other peer");
        Assert.True(peers.StepUntil(() => Lamps(remote) == (false, false)), "the left signal never went dark again");
        Assert.Null(remote.SetaEsquerda); // a copy this peer does not own never touches the HUD

        // Hazard from its HUD button: both lamps on the other peer; left is off everywhere.
        using (peers.Host.Host.Runtime.Enter())
        {
            var button = Component.FindObjectsByType<Empinada.Platform.UI.Button>().Single(b => b.Name == SignalHud.HazardName);
            button.Click();
        }
        Assert.True(own.piscaAlerta.Value && !own.left.Value);
        Assert.True(peers.StepUntil(() => remote.piscaAlerta.Value && !remote.left.Value && Lamps(remote) == (true, true)), "the hazard never flashed on the other peer");

        // The brake held: the brake lamp lights on both, and goes dark when let go.
        peers.Host.Host.Input.Hold(Key.S);
        Assert.True(peers.StepUntil(() => own.BrakeLampLit && remote.BrakeLampLit), "the brake light never lit on both peers");

        // A late joiner, brake still held and hazard on: it flashes the hazard at once, the brake lamp waits for a change.
        var late = peers.Join();
        Assert.True(peers.StepUntil(() => { using (late.Host.Runtime.Enter()) return Component.FindObjectsByType<PiscaAlertaSetasSystem>().Any(s => s.NetworkObjectId == id); }));
        var lateCopy = On(late, id);
        Assert.True(peers.StepUntil(() => lateCopy.luzDeFreio.Value && Lamps(lateCopy) == (true, true)), "the late joiner never flashed the hazard");
        peers.Step(30);
        Assert.True(lateCopy.luzDeFreio.Value);
        Assert.False(lateCopy.BrakeLampLit);
        peers.Host.Host.Input.Release(Key.S);
        Assert.True(peers.StepUntil(() => !own.BrakeLampLit && !remote.BrakeLampLit && !lateCopy.luzDeFreio.Value));
        peers.Host.Host.Input.Hold(Key.S);
        Assert.True(peers.StepUntil(() => lateCopy.BrakeLampLit), "the late joiner's brake lamp never lit on the next change");
        peers.Host.Host.Input.Release(Key.S);

        // Hazard off: every lamp dark on every peer.
        using (peers.Host.Host.Runtime.Enter()) own.ActivatePiscaAlerta();
        Assert.True(peers.StepUntil(() => !lateCopy.piscaAlerta.Value && !remote.piscaAlerta.Value));
        peers.Step(2);
        Assert.Equal((false, false), Lamps(remote));
        Assert.Equal((false, false), Lamps(lateCopy));

        // Thrown off, the buttons do nothing.
        using (peers.Host.Host.Runtime.Enter())
        {
            own.GetComponent<DadosdaMoto>()!.dislodged.Value = true;
            own.ActivateSetaDireita();
        }
        Assert.False(own.right.Value);
    }
}

using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Networking;
using Empinada.Platform.Rendering;
using OrvoScripts;

namespace Empinada.Game.Tests.Lights;

public class SirenTests
{
    /// <summary>The heavy bike: it carries the light bar and has an engine.</summary>
    private const int SirenBike = 2;
    private const string BikeName = "moto/2";

    private static NetworkPeers Peers() => new(
        (scene, _) => { TestTrack.Build(scene); RiderHud.Build(); },
        udp: true,
        setup: (nm, _) => nm.Templates.Register(BikeName, BikeFitters.CreateFittedTemplate(SirenBike, RagdollBuilder.CreateTemplate())));

    private static GameObject SpawnOnHost(NetworkPeers peers)
    {
        using (peers.Host.Host.Runtime.Enter())
        {
            var copy = EngineObject.Instantiate(NetworkPeers.Manager(peers.Host).Templates.Resolve(BikeName)!, new Vector3(0f, 0.4f, 0f), Quaternion.Identity);
            NetworkPeers.Manager(peers.Host).Spawn(copy, NetworkManager.ServerClientId);
            copy.GetComponent<DadosdaMoto>()!.safeTime = 1e6f;
            return copy;
        }
    }

    private static GameObject On(NetworkPeers peers, TestHost peer, ulong id)
    {
        Assert.True(peers.StepUntil(() => Find(peer, id) is not null), "the bike never reached the peer");
        return Find(peer, id)!;
    }

    private static GameObject? Find(TestHost peer, ulong id)
    {
        using (peer.Host.Runtime.Enter())
            return Component.FindObjectsByType<SirenSystem>().FirstOrDefault(s => s.NetworkObjectId == id)?.GameObject;
    }

    /// <summary>Which of the four throttle sources play, as a set of their names.</summary>
    private static string Sounds(GameObject bike)
    {
        var a = bike.GetComponentInChildren<AudioSystem>()!;
        var on = new[] { a.acelerando, a.reduzindo, a.parado, a.corte }.Where(s => s!.IsPlaying).Select(s => s!.GameObject.Name);
        return string.Join("+", on);
    }

    private static corteEscapamento ActiveExhaust(GameObject bike)
        => bike.GetComponentsInChildren<corteEscapamento>().Single(); // only the chosen workshop piece is active

    [Fact]
    public void Siren_throttle_sounds_and_exhaust_glow_switched_on_one_peer_show_on_the_other_and_a_late_joiner_sees_lamps_without_sound()
    {
        using var peers = Peers();
        peers.StartHost();
        var client = peers.Join();
        var own = SpawnOnHost(peers);
        ulong id = own.GetComponent<SirenSystem>()!.NetworkObjectId;
        var remote = On(peers, client, id);
        var input = peers.Host.Host.Input;
        var remoteSiren = remote.GetComponent<SirenSystem>()!;

        // Standing still, every peer idles on the owner's word.
        Assert.True(peers.StepUntil(() => Sounds(own) == "parado" && Sounds(remote) == "parado"), $"no idle: {Sounds(own)} / {Sounds(remote)}");

        // The siren key on the owner: the other peer plays a siren and alternates its own lamps, lamp 1 first.
        input.Hold(SirenSystem.SirenKey);
        peers.Step();
        input.Release(SirenSystem.SirenKey);
        Assert.True(peers.StepUntil(() => remoteSiren.sirenActive.Value));
        Assert.NotNull(remoteSiren.Playing);
        Assert.True(peers.StepUntil(() => remoteSiren.Lamp1Lit), "lamp 1 never lit on the other peer");
        Assert.False(remoteSiren.Lamp2Lit);
        Assert.True(peers.StepUntil(() => remoteSiren.Lamp2Lit && !remoteSiren.Lamp1Lit), "the lamps never alternated");

        // Throttle held: accelerating everywhere, the idle stops with the owner's "temp".
        input.Hold(Key.W);
        Assert.True(peers.StepUntil(() => Sounds(remote) == "acelerando"), $"remote: {Sounds(remote)}");
        // The cut while throttling silences the rest; released with the throttle held, accelerating resumes.
        input.Hold(SirenHud.CutKey);
        Assert.True(peers.StepUntil(() => Sounds(own) == "corte" && Sounds(remote) == "corte"), $"{Sounds(own)} / {Sounds(remote)}");
        input.Release(SirenHud.CutKey);
        Assert.True(peers.StepUntil(() => Sounds(own) == "acelerando" && Sounds(remote) == "acelerando"), $"{Sounds(own)} / {Sounds(remote)}");
        // Throttle released: the slowing-down sound once, then the idle on every peer.
        input.Release(Key.W);
        Assert.True(peers.StepUntil(() => Sounds(remote) == "reduzindo"), $"remote: {Sounds(remote)}");
        Assert.True(peers.StepUntil(() => Sounds(own) == "parado" && Sounds(remote) == "parado", seconds: 4), $"{Sounds(own)} / {Sounds(remote)}");
        Assert.True(remote.GetComponentInChildren<AudioSystem>()!.temp.Value);

        // The cut held on the owner: after 5 s every peer's exhaust glows and smokes; let go, it cools.
        var remoteExhaust = ActiveExhaust(remote);
        input.Hold(SirenHud.CutKey);
        peers.Step(240);
        Assert.False(remoteExhaust.IsHot);
        Assert.True(peers.StepUntil(() => remoteExhaust.IsHot && ActiveExhaust(own).IsHot), "the exhaust never glowed on both peers");
        Assert.True(remoteExhaust.particle!.ActiveSelf);
        Assert.Equal(corteEscapamento.HotEmission, remoteExhaust.mat2!.GetColor("_EmissionColor"));

        // A late joiner while the siren is on: lamps alternate, no siren sound.
        var late = peers.Join();
        var lateCopy = On(peers, late, id);
        var lateSiren = lateCopy.GetComponent<SirenSystem>()!;
        bool sawLamp1 = false, sawLamp2 = false;
        Assert.True(peers.StepUntil(() => (sawLamp1 |= lateSiren.Lamp1Lit) & (sawLamp2 |= lateSiren.Lamp2Lit)), "the late joiner's lamps never alternated");
        Assert.True(lateSiren.sirenActive.Value);
        Assert.Null(lateSiren.Playing);
        // It sees the glow too (the cut is still held).
        // The cut is still held: the late joiner's own heat count starts when it arrives, and it glows 5 s later.
        Assert.True(peers.StepUntil(() => ActiveExhaust(lateCopy).IsHot, seconds: 8), "the late joiner's exhaust never glowed");

        input.Release(SirenHud.CutKey);
        Assert.True(peers.StepUntil(() => !remoteExhaust.IsHot && !ActiveExhaust(own).IsHot), "the exhaust never cooled");
        Assert.False(remoteExhaust.particle!.ActiveSelf);

        // Siren off: every copy stops the sound and darkens both lamps.
        using (peers.Host.Host.Runtime.Enter()) own.GetComponent<SirenSystem>()!.StartStopSiren();
        Assert.True(peers.StepUntil(() => !remoteSiren.sirenActive.Value && !lateSiren.sirenActive.Value));
        peers.Step(30);
        Assert.Null(remoteSiren.Playing);
        Assert.False(remoteSiren.Lamp1Lit || remoteSiren.Lamp2Lit || lateSiren.Lamp1Lit || lateSiren.Lamp2Lit);

        // Thrown off: all four throttle sources silent on every peer, whatever the flags say.
        input.Hold(Key.W);
        Assert.True(peers.StepUntil(() => Sounds(remote) == "acelerando"));
        using (peers.Host.Host.Runtime.Enter()) own.GetComponent<DadosdaMoto>()!.dislodged.Value = true;
        Assert.True(peers.StepUntil(() => Sounds(own) == "" && Sounds(remote) == "" && Sounds(lateCopy) == ""), $"{Sounds(own)} / {Sounds(remote)} / {Sounds(lateCopy)}");
        peers.Step(20);
        Assert.True(remote.GetComponentInChildren<AudioSystem>()!.isFPressed.Value);
        Assert.Equal("", Sounds(remote));
        input.Release(Key.W);
    }
    public static TheoryData<string, string, string> ThrottleCases => new()
    {
        // steps of "keys×frames" (W throttle, F cut, - nothing, X thrown off), then the sources playing on the owner
        { "at rest it idles", "-×5", "parado" },
        { "throttle accelerates, idle stops", "-×5 W×10", "acelerando" },
        { "cut while throttling: only the cut", "W×10 WF×10", "corte" },
        { "cut released, throttle held: accelerating again", "W×10 WF×10 W×5", "acelerando" },
        { "cut alone", "-×5 F×10", "corte" },
        { "cut released without throttle: silence, then idle", "F×10 -×5", "parado" },
        { "throttle released: slowing down, once", "W×10 -×10", "reduzindo" },
        { "slowing down ends: idle", "W×10 -×130", "parado" },
        { "thrown off: silent with the throttle held", "W×10 XW×5", "" },
    };

    [Theory]
    [MemberData(nameof(ThrottleCases))]
    public void Throttle_sound_states(string why, string steps, string expected)
    {
        using var peers = Peers();
        peers.StartHost();
        var own = SpawnOnHost(peers);
        peers.Step(3);
        var input = peers.Host.Host.Input;
        foreach (var step in steps.Split(' '))
        {
            var (keys, frames) = (step.Split('×')[0], int.Parse(step.Split('×')[1]));
            foreach (var (c, key) in new[] { ('W', Key.W), ('F', SirenHud.CutKey) })
                if (keys.Contains(c)) input.Hold(key); else input.Release(key);
            if (keys.Contains('X')) using (peers.Host.Host.Runtime.Enter()) own.GetComponent<DadosdaMoto>()!.dislodged.Value = true;
            peers.Step(frames);
        }
        Assert.True(expected == Sounds(own), $"{why}: {Sounds(own)}");
    }

    /// <summary>An exhaust of two slots (pipe, can) with smoke, tagged or not.</summary>
    private static corteEscapamento Exhaust(bool inverted)
    {
        var pipe = new GameObject("Escapamento");
        if (inverted) pipe.Tag = corteEscapamento.InvertMaterialTag;
        pipe.AddComponent<MeshRenderer>().Material = new Material("cano");
        GameObject.CreateChild(pipe.Transform, "Detalhe", Vector3.Zero).AddComponent<MeshRenderer>().Material = new Material("ponteira");
        var heat = pipe.AddComponent<corteEscapamento>();
        heat.escapamento = pipe;
        heat.mat2 = new Material("quente");
        heat.particle = GameObject.CreateChild(pipe.Transform, "Fumaça", Vector3.Zero);
        heat.particle.SetActive(false);
        return heat;
    }

    public static TheoryData<string, bool, string, bool, float> HeatCases => new()
    {
        // calls (seconds each; R = reset), hot afterwards, the counter afterwards
        { "just under 5 s stays normal", false, "4.99", false, 4.99f },
        { "exactly 5.0 s turns hot", false, "5", true, 5f },
        { "5 s in two calls", false, "2.5 2.5", true, 5f },
        { "the tagged exhaust glows in slot 1", true, "5", true, 5f },
        { "just under 15 s still hot", false, "5 9.99", true, 14.99f },
        { "exactly 15.0 s is normal again, counter 0", false, "5 10", false, 0f },
        { "15 s in one call never glows", false, "15", false, 0f },
        { "a fresh cycle glows 5 s later", false, "5 10 5", true, 5f },
        { "a reset cools at once", false, "5 R", false, 0f },
        { "after a reset, the next hot phase smokes again", false, "6 R 5", true, 5f },
    };

    [Theory]
    [MemberData(nameof(HeatCases))]
    public void Exhaust_heat(string why, bool inverted, string calls, bool hot, float counter)
    {
        using var t = new TestHost();
        corteEscapamento? heat = null;
        t.Scene(_ => heat = Exhaust(inverted));
        t.Step();
        var pipe = heat!.escapamento!;
        var normal = (MaterialSlots.Get(pipe, 0), MaterialSlots.Get(pipe, 1));
        foreach (var c in calls.Split(' '))
            if (c == "R") heat.resetEscape(); else heat.Heat(float.Parse(c, System.Globalization.CultureInfo.InvariantCulture));
        int slot = inverted ? 1 : 0;
        Assert.True(hot == ReferenceEquals(MaterialSlots.Get(pipe, slot), heat.mat2), why);
        Assert.True(hot == heat.particle!.ActiveSelf, why + ": smoke");
        Assert.Equal(hot, heat.particActive);
        Assert.Same(slot == 0 ? normal.Item2 : normal.Item1, MaterialSlots.Get(pipe, 1 - slot)); // the other slot never changes
        if (!hot) Assert.Same(slot == 0 ? normal.Item1 : normal.Item2, MaterialSlots.Get(pipe, slot));
        else Assert.True(heat.mat2!.IsKeywordEnabled(Material.EmissionKeyword) && heat.mat2.GetColor("_EmissionColor") == new Vector4(100f, 0f, 0f, 100f), why);
        Assert.Equal(counter, heat.countCorteGiro, 3);
    }
}

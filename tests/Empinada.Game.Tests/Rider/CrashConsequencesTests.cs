/*
 * Checks what follows once the rider is thrown off: what happens to the carried bag, and where the
 * camera looks. The tests set the dislodged flag on DadosdaMoto themselves and step a frame, so
 * the reaction is tested apart from crash detection. Setting the flag stands for the crash and
 * clearing it for the restore. DeliveryJob decides whether a crash or a restore touches the bag at
 * all.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Physics;
using OrvoScripts;

namespace Empinada.Game.Tests.Rider;

public class CrashConsequencesTests
{
    /// <summary>A delivery job as the crash sees it: a flag and the carried bag.</summary>
    private sealed class DeliveryJob : Behaviour, IDeliveryState
    {
        public bool onDelivery;
        public GameObject? bag;
        public bool IsOnDelivery => onDelivery;
        public GameObject? Bag => bag;
    }

    /// <summary>
    /// Builds a bike with a carried bag, a template for the loose one and a job that starts
    /// switched off, so a test that wants a bag to fall must set onDelivery before the crash.
    /// </summary>
    private static (DadosdaMoto State, Rigidbody Body, DeliveryJob Job) Bike(TestHost t)
    {
        DadosdaMoto state = null!;
        Rigidbody body = null!;
        DeliveryJob job = null!;
        t.Scene(_ =>
        {
            (var go, body) = FreeBody.Create();
            go.AddComponent<BoxCollider>();
            job = go.AddComponent<DeliveryJob>();
            var bag = new GameObject("Bag");
            bag.Transform.SetParent(go.Transform);
            bag.Transform.LocalPosition = new Vector3(0f, 1.2f, -0.4f);
            job.bag = bag;
            var loose = GameObject.CreateTemplate("LooseBag");
            var looseBody = loose.AddComponent<Rigidbody>();
            // Without gravity or drag the loose bag keeps the speed it was given, so the test can
            // compare it with the bike's 6 m/s after a step.
            looseBody.UseGravity = false;
            looseBody.Drag = 0f;
            loose.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
            state = go.AddComponent<DadosdaMoto>();
            // Both limits lie far above anything these tests do, so the rider comes off only when
            // a test sets dislodged.
            state.impactThreshold = 1000f;
            state.angularThreshold = 100000f;
            state.bagPrefab = loose;
        });
        return (state, body, job);
    }

    [Fact]
    public void On_a_delivery_the_bag_falls_off_with_the_bikes_speed_and_comes_back_on_restore()
    {
        using var t = new TestHost();
        var (state, body, job) = Bike(t);
        job.onDelivery = true;
        body.Velocity = new Vector3(0f, 0f, 6f);
        t.Step();
        state.dislodged.Value = true;
        t.Step();
        Assert.False(job.bag!.ActiveSelf);
        var loose = state.InstantiatedBag;
        Assert.True(loose.Exists());
        // The loose bag has to appear where the carried one hangs, 1.2 m up and 0.4 m behind the
        // bike's origin, and not at that origin.
        Assert.True(Vector3.Distance(job.bag.Transform.Position, loose.Transform.Position) < 0.2f);
        Assert.Equal(6f, loose.GetComponent<Rigidbody>()!.Velocity.Z, 1);

        state.dislodged.Value = false;
        t.Step(2);
        Assert.True(job.bag.ActiveSelf);
        Assert.False(loose.Exists());
        // Checked apart from Exists: the field itself must be cleared, not left pointing at a
        // destroyed bag.
        Assert.Null(state.InstantiatedBag);
    }

    [Fact]
    public void Without_a_delivery_a_crash_drops_no_bag_and_a_restore_leaves_an_earlier_loose_bag()
    {
        using var t = new TestHost();
        var (state, _, job) = Bike(t);
        // The first round runs with the job off, so neither the crash nor the restore may change
        // the bag.
        state.dislodged.Value = true;
        t.Step();
        Assert.Null(state.InstantiatedBag);
        Assert.True(job.bag!.ActiveSelf);
        state.dislodged.Value = false;
        t.Step();

        job.onDelivery = true;
        state.dislodged.Value = true;
        t.Step();
        var loose = state.InstantiatedBag;
        Assert.True(loose.Exists());
        job.onDelivery = false; // the job ended while the rider was down
        state.dislodged.Value = false;
        t.Step(2);
        // The restore looks at the job as it is now, not as it was at the crash. With the job over
        // it leaves both bags as they were: the loose one lying there, the carried one hidden.
        Assert.True(loose.Exists());
        Assert.False(job.bag.ActiveSelf);
    }

    [Fact]
    public void The_target_switcher_aims_at_an_active_outside_character_then_the_ragdoll_hips_then_the_bike()
    {
        using var t = new TestHost();
        DadosdaMoto state = null!;
        MotoCamera cam = null!;
        MotoTPSCamSwitch sw = null!;
        GameObject walker = null!, part = null!;
        t.Scene(_ =>
        {
            var bike = new GameObject("Moto");
            bike.AddComponent<NetworkObject>();
            var b = bike.AddComponent<Rigidbody>();
            b.UseGravity = false;
            state = bike.AddComponent<DadosdaMoto>();
            state.impactThreshold = 1000f;
            state.angularThreshold = 100000f;
            part = new GameObject("Banco");
            part.Transform.SetParent(bike.Transform);
            var camGo = new GameObject("Main Camera");
            camGo.AddComponent<MotoPerfectMouseLook>();
            cam = camGo.AddComponent<MotoCamera>();
            walker = new GameObject("Pedestre");
            walker.SetActive(false);
            sw = new GameObject("Switch").AddComponent<MotoTPSCamSwitch>();
            // The target is a child part on purpose: the camera must climb from it to the bike's
            // root.
            sw.target = part;
        });
        t.Step();
        Assert.Same(state.Transform, cam.target); // the root of the target's hierarchy

        var ragdoll = new GameObject("Ragdoll");
        var hips = new GameObject("mixamorig:Hips");
        hips.Transform.SetParent(ragdoll.Transform);
        state.instantiatedRagdoll = ragdoll; // this bike has no rag-doll template, so the crash keeps this one
        state.dislodged.Value = true;
        t.Step();
        // The aim is the hips inside the rag doll, not the rag doll's own root.
        Assert.Same(hips.Transform, cam.target);

        sw.externalCharacter = walker; // set but hidden: the camera keeps what it had
        t.Step();
        Assert.Same(hips.Transform, cam.target);
        // The rider is still thrown off here, so this also shows that a visible outside character
        // goes before the rag doll.
        walker.SetActive(true);
        t.Step();
        Assert.Same(walker.Transform, cam.target);
    }
}

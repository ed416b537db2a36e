using System.Diagnostics;
using System.Numerics;
using Empinada.Platform.Animation;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Empinada.Platform.Input;
using Empinada.Platform.Networking;
using OrvoScripts;

namespace Empinada.Bench;

/// <summary>
/// Per-frame cost of the rider systems (controls, rider pose and animation, rig constraints, body followers, chase
/// camera, camera switch, gauges, engine sound) with 1 local and 31 remote bikes on the headless host: the frame
/// time of fitted bikes minus that of the same bikes without the rider, and the animation pass timed on its own.
/// </summary>
public sealed class RiderSystemsBenchmark : IBenchmark
{
    public string Name => "rider";
    public string Description => "rider systems for 1 local + 31 remote bikes, per frame (goal < 1 ms)";

    private const int Bikes = 32;

    public void Run(TextWriter output)
    {
        var (with, without, pass) = Measure32();
        output.WriteLine($"frame with the rider systems on:  {with / 1000.0,8:F3} ms");
        output.WriteLine($"frame with the rider systems off: {without / 1000.0,8:F3} ms");
        output.WriteLine($"rider systems (difference):       {(with - without) / 1000.0,8:F3} ms per frame");
        output.WriteLine($"animation pass alone:             {pass / 1000.0,8:F3} ms per frame ({Bikes} animators and their rigs)");
    }

    /// <summary>Frame time with the rider behaviours on and off, measured in alternating blocks of frames of one ride.</summary>
    private static (double On, double Off, double AnimationPass) Measure32()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var template = BikeTemplates.Create(0);
        RiderKit.Equip(template, BikeCatalog.Get(0).body.riderMount, RagdollBuilder.CreateTemplate());
        var bikes = new List<Controladordamoto>();
        host.LoadScene("Bench", scene =>
        {
            TestTrack.Build(scene);
            new GameObject("Chat").AddComponent<ChatConsole>();
            var cam = Game.Scenes.SceneKit.CreateMainCamera(new Vector3(0f, 5f, -20f), Vector3.Zero);
            cam.GameObject.AddComponent<MotoPerfectMouseLook>().autoRotate = true;
            cam.GameObject.AddComponent<MotoCamera>();
            RiderHud.Build();
        });
        for (int i = 0; i < Bikes; i++)
        {
            var position = new Vector3(-300f + (i % 16) * 4f, 0.2f, -230f + (i / 16) * 6f);
            bikes.Add(EngineObject.Instantiate(template, position, Quaternion.Identity).GetComponent<Controladordamoto>()!);
        }
        var nm = NetworkManager.Current!;
        nm.StartHost();
        // Bike 0 stays this device's; the others belong to other riders.
        for (int i = 1; i < Bikes; i++)
        {
            var no = bikes[i].GetComponent<NetworkObject>()!;
            if (!no.IsSpawned) nm.Spawn(no);
            nm.ChangeOwnership(no, (ulong)(100 + i));
        }
        var riderSteps = RiderBehaviours(host.ActiveScene);
        host.Input.Hold(Key.W);
        host.Step(30);
        int frame = 0;
        void Frame()
        {
            frame++;
            // The remote bikes' replicated values arrive as they would from their owners.
            for (int i = 1; i < Bikes; i++)
            {
                var b = bikes[i];
                b.rawCustomAccelerationAxis.ApplyRemote(2f);
                b.customLeanAxis.ApplyRemote(MathF.Sin(frame * 0.05f + i) * 0.5f);
                b.pickUpSpeed.ApplyRemote(0.8f);
            }
            host.Step();
        }
        for (int i = 0; i < 60; i++) Frame();
        var on = new Stopwatch();
        var off = new Stopwatch();
        long framesOn = 0, framesOff = 0;
        var total = Stopwatch.StartNew();
        bool enabled = true;
        while (total.Elapsed.TotalSeconds < 3.0)
        {
            foreach (var b in riderSteps) b.Enabled = enabled;
            var sw = enabled ? on : off;
            sw.Start();
            for (int i = 0; i < 20; i++) Frame();
            sw.Stop();
            if (enabled) framesOn += 20; else framesOff += 20;
            enabled = !enabled;
        }
        foreach (var b in riderSteps) b.Enabled = true;
        var anim = host.ActiveScene.GetSystem<AnimationSystem>();
        double pass = Measure.MicrosecondsPerCall(() => anim.Evaluate(1f / 60f), warmup: 30, minSeconds: 0.5);
        return (on.Elapsed.TotalMilliseconds * 1000.0 / framesOn, off.Elapsed.TotalMilliseconds * 1000.0 / framesOff, pass);
    }

    /// <summary>Every behaviour the rider adds: controls, bike state, pose, animation, constraints, cameras, gauges, sound.</summary>
    private static List<Behaviour> RiderBehaviours(Scene scene)
    {
        var list = new List<Behaviour>();
        foreach (var root in scene.RootObjects)
        {
            list.AddRange(root.GetComponentsInChildren<ControleCelular>(true));
            list.AddRange(root.GetComponentsInChildren<MobileButtonHandler>(true));
            list.AddRange(root.GetComponentsInChildren<Empinada.Platform.UI.FloatingJoystick>(true));
            list.AddRange(root.GetComponentsInChildren<DadosdaMoto>(true));
            list.AddRange(root.GetComponentsInChildren<MotoAnimController>(true));
            list.AddRange(root.GetComponentsInChildren<MotoProceduralIKHandler>(true));
            list.AddRange(root.GetComponentsInChildren<Animator>(true));
            list.AddRange(root.GetComponentsInChildren<RigConstraint>(true));
            list.AddRange(root.GetComponentsInChildren<BoneFollower>(true));
            list.AddRange(root.GetComponentsInChildren<MotoCamera>(true));
            list.AddRange(root.GetComponentsInChildren<MotoPerfectMouseLook>(true));
            list.AddRange(root.GetComponentsInChildren<TrocarCamera>(true));
            list.AddRange(root.GetComponentsInChildren<RPMVELO>(true));
            list.AddRange(root.GetComponentsInChildren<MotoSound>(true));
        }
        return list;
    }
}

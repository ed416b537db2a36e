/*
 * Covers how a bike template gets its extras and its looks. Fitters run over a BikeFitting in the
 * order of their Order values, and the tests slip a probe among the game's own to see what was
 * there when it ran. The others repaint a bike already in a scene and create children under
 * templates and scene objects, checking that structure and ownership stay right.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.Rendering;
using OrvoScripts;

namespace Empinada.Game.Tests.Riding;

public class BikeFittingTests
{
    /// <summary>Records what earlier fitters had added when it ran, or throws.</summary>
    private sealed class ProbeFitter(int order, bool fail = false) : IBikeFitter
    {
        public int Order => order;
        public bool SawCrash, SawControls;

        /// <summary>
        /// The components already on the bike tell which fitters have run. The lamp hangs from the
        /// handles instead of the root, which is why the test finds it under that part's path.
        /// </summary>
        public void Fit(BikeFitting bike)
        {
            if (fail) throw new InvalidOperationException("no mount for the lamp");
            SawCrash = bike.Bike.GetComponent<DadosdaMoto>() is not null;
            SawControls = bike.Bike.GetComponent<ControleCelular>() is not null;
            bike.AddChild("Lamp", new Vector3(0f, 1f, 0.8f), bike.Part(BikeTemplates.Parts.Handles));
        }
    }

    [Fact]
    public void A_new_fitter_runs_in_its_order_among_the_game_fitters_and_a_failing_one_is_named()
    {
        using var t = new TestHost();
        // The game's own fitters, found without a list to edit, fit the rider in a fixed order.
        Type[] riding = [typeof(RiderFitter), typeof(CrashFitter), typeof(ControlsFitter), typeof(EngineSoundFitter), typeof(CameraSwitchFitter)];
        // Filtering keeps the order of BikeFitters.All, so this checks the sequence of these five
        // and still allows other fitters in between.
        Assert.Equal(riding, BikeFitters.All.Select(f => f.GetType()).Where(riding.Contains));

        var data = BikeCatalog.Get(0);
        var template = BikeTemplates.Build(data);
        var probe = new ProbeFitter(250);
        // The probe is appended last, so only its Order of 250 can bring it between the fitter
        // that adds DadosdaMoto and the one that adds ControleCelular.
        BikeFitters.Fit(new BikeFitting(template, data, RagdollBuilder.CreateTemplate()), BikeFitters.All.Append(probe));
        Assert.True(probe.SawCrash);
        Assert.False(probe.SawControls);
        var lamp = template.Transform.Find(BikeTemplates.Parts.Handles + "/Lamp");
        Assert.NotNull(lamp);
        // A part added while fitting must belong to the template, like its parent.
        Assert.True(lamp.GameObject.IsTemplate);
        Assert.NotNull(template.Transform.Find(CameraSwitchFitter.CanvasName));

        // A fresh template, since the first one has already been fitted.
        var other = BikeTemplates.Build(data);
        var e = Assert.Throws<InvalidOperationException>(() =>
            BikeFitters.Fit(new BikeFitting(other, data, RagdollBuilder.CreateTemplate()), [new ProbeFitter(50, fail: true)]));
        // The probe throws the same exception type, so the message is what shows the wrapping:
        // fitter, bike, then the original reason.
        Assert.Equal($"ProbeFitter could not fit '{data.name}': no mount for the lamp", e.Message);

        // Fitting an object that no bike data built is refused with the way to do it.
        Assert.Throws<ArgumentException>(() => RiderKit.Equip(GameObject.CreateTemplate("caixa"), Vector3.Zero, RagdollBuilder.CreateTemplate()));
    }

    [Fact]
    public void New_paint_swaps_the_looks_of_a_bike_in_the_scene_and_leaves_its_structure_alone()
    {
        using var t = new TestHost();
        GameObject bike = null!;
        // A pedal bike is needed for the missing engine block checked below.
        var data = BikeCatalog.All.First(d => d.looks.pedals);
        t.Scene(_ => bike = EngineObject.Instantiate(BikeTemplates.Build(data)));
        t.Step();
        // Kept to compare element by element after painting: the same renderers in the same order,
        // none replaced or added.
        var renderers = bike.GetComponentsInChildren<MeshRenderer>();
        int bodies = bike.GetComponentsInChildren<Rigidbody>().Length, joints = bike.GetComponentsInChildren<ConfigurableJoint>().Length;
        var frame = bike.Transform.Find(BikeTemplates.Parts.Frame)!.GetComponent<MeshRenderer>()!;
        // The material is read from the renderer each time, so the test holds whether painting
        // changes the material or swaps it.
        Assert.Equal(new Vector4(data.looks.frame.r, data.looks.frame.g, data.looks.frame.b, data.looks.frame.a), frame.Material!.Color);
        // A pedal bike has no engine block to draw.
        Assert.Null(bike.Transform.Find(BikeTemplates.Parts.Frame + "/" + BikeTemplates.Parts.Engine));

        var red = new BikeColor(0.9f, 0.1f, 0.1f, 1f);
        // Only the frame colour differs from the bike's own paint; the other colours are carried
        // over by the with expression.
        BikeLooks.Apply(bike, data, BikePaint.From(data.looks) with { Frame = red });
        t.Step();

        Assert.Equal(new Vector4(0.9f, 0.1f, 0.1f, 1f), frame.Material!.Color);
        Assert.Equal(renderers, bike.GetComponentsInChildren<MeshRenderer>());
        Assert.Equal(bodies, bike.GetComponentsInChildren<Rigidbody>().Length);
        Assert.Equal(joints, bike.GetComponentsInChildren<ConfigurableJoint>().Length);
        // Every drawn part still has a mesh, the rims first under their wheels (the controller spins child 0).
        Assert.All(bike.GetComponentsInChildren<MeshRenderer>(), r => Assert.NotNull(r.Mesh));
        Assert.Equal("RearWheelRim", bike.Transform.Find(BikeTemplates.Parts.SwingArm + "/" + BikeTemplates.Parts.RearWheel)!.Children[0].GameObject.Name);
    }

    [Fact]
    public void A_child_is_a_template_part_under_a_template_and_an_object_of_the_parents_scene_otherwise()
    {
        using var t = new TestHost();
        var template = GameObject.CreateTemplate("Moto");
        // The position is relative to the parent, as the two halves of the test show: kept as
        // given here, added to the parent's below.
        var part = GameObject.CreateChild(template.Transform, "Farol", new Vector3(0f, 1f, 2f));
        Assert.True(part.IsTemplate);
        Assert.Null(part.Scene);
        Assert.Same(template.Transform, part.Transform.Parent);
        Assert.Equal(new Vector3(0f, 1f, 2f), part.Transform.LocalPosition);

        Scene scene = null!;
        GameObject root = null!;
        // The root stands at X 5, so a child one unit up in local space must appear at (5, 1, 0)
        // in the world.
        t.Scene(s => { scene = s; root = new GameObject("Raiz"); root.Transform.Position = new Vector3(5f, 0f, 0f); });
        var child = GameObject.CreateChild(root.Transform, "Filho", Vector3.UnitY);
        Assert.False(child.IsTemplate);
        Assert.Same(scene, child.Scene);
        Assert.Equal(new Vector3(5f, 1f, 0f), child.Transform.Position);
        // The child belongs to the scene through its parent and must not be listed as a root as
        // well.
        Assert.DoesNotContain(child, scene.RootObjects);
    }
}

using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Physics;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace OrvoScripts;

/// <summary>
/// Builds each bike's object template from its data file. Every bike object sits on the layer that ray casts skip,
/// so the bike's own ground probes see only the world.
/// </summary>
public static class BikeTemplates
{
    /// <summary>Names of the template's parts, for tests and tools.</summary>
    public static class Parts
    {
        public const string Frame = "Frame";
        public const string Handles = "Handles";
        public const string ForkSlider = "ForkSlider";
        public const string ForkLower = "ForkLower";
        public const string FrontWheel = "FrontWheel";
        public const string FrontPhysicsWheel = "FrontPhysicsWheel";
        public const string SecondFrontWheel = "SecondFrontWheel";
        public const string SecondFrontPhysicsWheel = "SecondFrontPhysicsWheel";
        public const string SwingArm = "SwingArm";
        public const string RearWheel = "RearWheel";
        public const string RearPhysicsWheel = "RearPhysicsWheel";
        public const string ShockSpring = "ShockSpring";
        public const string Pedals = "Pedals";
        public const string RiderMount = "RiderMount";
    }

    /// <summary>The template of a bike of the catalogue.</summary>
    public static GameObject Create(int index) => Build(BikeCatalog.Get(index));

    /// <summary>The name plate shown over other riders' bikes: its text widget is the first child of its first child.</summary>
    public static GameObject CreateNamePlate()
    {
        var root = GameObject.CreateTemplate("NamePlate");
        root.Layer = Layers.IgnoreRaycast;
        var plate = Child(root.Transform, "Plate", Vector3.Zero);
        var text = Child(plate, "Name", Vector3.Zero);
        var label = text.GameObject.AddComponent<WorldText>();
        label.Height = 0.35f;
        label.Color = new Vector4(1f, 1f, 1f, 1f);
        return root;
    }

    public static GameObject Build(BikeData d)
    {
        var root = GameObject.CreateTemplate(d.name);
        root.Layer = Layers.IgnoreRaycast;
        root.Tag = "Player";
        var t = root.Transform;
        var looks = Materials.For(d);

        root.AddComponent<NetworkObject>();
        var body = root.AddComponent<Rigidbody>();
        body.Mass = d.body.mass;
        body.Drag = d.body.drag;
        body.AngularDrag = 2f;
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        var box = root.AddComponent<BoxCollider>();
        box.Center = d.body.colliderCenter;
        box.Size = d.body.colliderSize;

        var frontMaterial = new PhysicMaterial(d.name + " front tyre") { StaticFriction = d.friction.front.X, DynamicFriction = d.friction.front.Y };
        var rearMaterial = new PhysicMaterial(d.name + " rear tyre") { StaticFriction = d.friction.rear.X, DynamicFriction = d.friction.rear.Y };

        var frontAxle = d.wheels.front.position;
        var frontCentre = d.wheels.secondFront is { } sf ? (frontAxle + sf.position) / 2f : frontAxle;
        var forkAxis = Vector3.Normalize(d.suspension.forkTop - frontCentre);

        // Frame, tank, seat and engine.
        var frame = Child(t, Parts.Frame, Vector3.Zero);
        Draw(frame, FrameMesh(d, forkAxis), looks.Frame);
        var covers = Child(frame, "Covers", Vector3.Zero);
        Draw(covers, CoversMesh(d), looks.Tank);
        if (d.looks.engineBlock)
        {
            var engine = Child(frame, "Engine", Vector3.Zero);
            Draw(engine, EngineMesh(d), looks.Engine);
        }
        var seat = Child(frame, "Seat", Vector3.Zero);
        Draw(seat, SeatMesh(d), looks.Seat);

        // Handlebar and upper fork, turning about the steering head.
        var handles = Child(t, Parts.Handles, d.suspension.forkTop);
        Draw(handles, HandlebarMesh(d, forkAxis), looks.Metal);

        // Fork slider: a link body on the fork's travel axis, carrying the lower fork and the front wheels.
        var slider = Child(t, Parts.ForkSlider, frontCentre);
        var sliderBody = slider.GameObject.AddComponent<Rigidbody>();
        sliderBody.Mass = d.wheels.joint.linkMass;
        var sliderJoint = slider.GameObject.AddComponent<ConfigurableJoint>();
        sliderJoint.ConnectedBody = body;
        LockAll(sliderJoint);

        var lower = Child(slider, Parts.ForkLower, Vector3.Zero);
        Draw(lower, LowerForkMesh(d, forkAxis, frontAxle - frontCentre, d.wheels.secondFront?.position - frontCentre), looks.Metal);
        var frontVisual = VisualWheel(lower, Parts.FrontWheel, frontAxle - frontCentre, d.wheels.front, looks, turned: false);
        var frontPhysics = PhysicsWheel(slider, Parts.FrontPhysicsWheel, frontAxle - frontCentre, d.wheels.front, sliderBody, frontMaterial, d.wheels.joint);

        GameObject? secondVisual = null, secondPhysics = null;
        if (d.wheels.secondFront is { } second)
        {
            secondVisual = VisualWheel(slider, Parts.SecondFrontWheel, second.position - frontCentre, second, looks, turned: false).GameObject;
            secondPhysics = PhysicsWheel(slider, Parts.SecondFrontPhysicsWheel, second.position - frontCentre, second, sliderBody, frontMaterial, d.wheels.joint).GameObject;
        }

        // Swing arm: a link body pivoting on the frame, carrying the rear wheel.
        var pivot = d.suspension.swingArmPivot;
        var rearAxle = d.wheels.rear.position;
        var arm = Child(t, Parts.SwingArm, pivot);
        var armBody = arm.GameObject.AddComponent<Rigidbody>();
        armBody.Mass = d.wheels.joint.linkMass;
        var armJoint = arm.GameObject.AddComponent<ConfigurableJoint>();
        armJoint.ConnectedBody = body;
        armJoint.Axis = Vector3.UnitX;
        LockAll(armJoint);
        var armMesh = Child(arm, "SwingArmMesh", Vector3.Zero);
        Draw(armMesh, SwingArmMesh(rearAxle - pivot, d.wheels.rear.width), looks.Frame);
        // The rear wheel is built turned half a turn about its upright axis, so its left is the bike's right:
        // other peers spin it about its left vector.
        var rearVisual = VisualWheel(arm, Parts.RearWheel, rearAxle - pivot, d.wheels.rear, looks, turned: true);
        var rearPhysics = PhysicsWheel(arm, Parts.RearPhysicsWheel, rearAxle - pivot, d.wheels.rear, armBody, rearMaterial, d.wheels.joint);

        // Shock spring from the arm up to the frame.
        var shockBase = pivot + (rearAxle - pivot) * 0.35f + new Vector3(0f, 0.05f, 0f);
        var shock = Child(t, Parts.ShockSpring, shockBase);
        float shockHeight = MathF.Max(0.15f, d.body.colliderCenter.Y + d.body.colliderSize.Y * 0.3f - shockBase.Y);
        Draw(shock, BikeMeshes.Coil(shockHeight, 0.035f, 7, 0.007f), looks.Spring);

        GameObject? pedals = null;
        if (d.looks.pedals)
        {
            var crank = Child(t, Parts.Pedals, new Vector3(0f, pivot.Y - 0.05f, pivot.Z + 0.05f));
            crank.LocalRotation = Mathx.Euler(0f, 180f, 0f);
            Draw(crank, CrankMesh(), looks.Metal);
            pedals = crank.GameObject;
        }

        Child(t, Parts.RiderMount, d.body.riderMount);

        var controller = root.AddComponent<Controladordamoto>();
        Configure(controller, d, handles.GameObject, frontVisual.GameObject, rearVisual.GameObject, frontPhysics.GameObject, rearPhysics.GameObject,
            pedals, secondVisual, secondPhysics, frontMaterial, rearMaterial);
        controller.NamePlatePrefab = CreateNamePlate();

        var suspension = root.AddComponent<Suspensaodamoto>();
        suspension.enable = d.suspension.enable;
        suspension.fSuspension = slider.GameObject;
        suspension.rSuspension = arm.GameObject;
        suspension.frontSpring = d.suspension.frontSpring;
        suspension.frontDamper = d.suspension.frontDamper;
        suspension.rearSpring = d.suspension.rearSpring;
        suspension.rearDamper = d.suspension.rearDamper;
        suspension.frontSuspensionMesh = lower.GameObject;
        suspension.spring = shock.GameObject;
        suspension.fSuspensionDirection = new Vector3(0f, 1f, 0f);

        SetLayer(t, Layers.IgnoreRaycast);
        return root;
    }

    /// <summary>Copies a bike's data into a controller's settings records.</summary>
    public static void Configure(Controladordamoto c, BikeData d, GameObject handles, GameObject fVisual, GameObject rVisual, GameObject fPhysics,
        GameObject rPhysics, GameObject? pedals, GameObject? secondVisual, GameObject? secondPhysics, PhysicMaterial front, PhysicMaterial rear)
    {
        c.engineSettings = new EngineSettings
        {
            numOfGears = d.engine.numOfGears,
            torque = d.engine.torque,
            accelerationCurve = Copy(d.engine.accelerationCurve),
            topSpeed = d.engine.topSpeed,
            reversingSpeed = d.engine.reversingSpeed,
            currentGear = d.engine.currentGear,
        };
        c.motoGeometry = new MotoGeometry
        {
            handles = handles,
            fVisualWheel = fVisual,
            rVisualWheel = rVisual,
            fPhysicsWheel = fPhysics,
            rPhysicsWheel = rPhysics,
            Pedals = pedals,
            pedalSpeed = d.looks.pedalSpeed,
            secondaryFVisualWheel = secondVisual,
            secondaryFPhysicsWheel = secondPhysics,
        };
        c.wheelFrictionSettings = new WheelFrictionSettings
        {
            fPhysicMaterial = front,
            rPhysicMaterial = rear,
            fFriction = d.friction.front,
            rFriction = d.friction.rear,
        };
        c.dsCONFIG = new DSCONFIG
        {
            WheelieBrakeForce = d.wheelie.WheelieBrakeForce,
            WheelieMultiplier = d.wheelie.WheelieMultiplier,
            WheelieDrag = d.wheelie.WheelieDrag,
            wheelieAngularMultiplier = d.wheelie.wheelieAngularMultiplier,
        };
        c.airTimeSettings = new AirTimeSettings
        {
            freestyle = d.airTime.freestyle,
            airTimeRotationSensitivity = d.airTime.airTimeRotationSensitivity,
            heightThreshold = d.airTime.heightThreshold,
            groundSnapSensitivity = d.airTime.groundSnapSensitivity,
        };
        c.steerAngle = Copy(d.steering.steerAngle);
        c.steerControls = d.steering.steerControls;
        c.RotationAxis = Vector3.Normalize(d.steering.rotationAxis);
        c.leanCurve = Copy(d.steering.leanCurve);
        c.axisAngle = d.steering.axisAngle;
        c.xQuat = d.steering.xQuat;
        c.zQuat = d.steering.zQuat;
        c.groundConformity = d.steering.groundConformity;
        c.centerOfMassOffset = d.body.centerOfMassOffset;
        c.angleOnWheelie = d.wheelie.angleOnWheelie;
    }

    /// <summary>Each template gets its own curves, so editing one bike's leaves the catalogue as read.</summary>
    private static AnimationCurve Copy(AnimationCurve curve) => new(curve.Keys);

    private static void LockAll(ConfigurableJoint j)
    {
        j.XMotion = ConfigurableJointMotion.Locked;
        j.YMotion = ConfigurableJointMotion.Locked;
        j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = ConfigurableJointMotion.Locked;
        j.AngularYMotion = ConfigurableJointMotion.Locked;
        j.AngularZMotion = ConfigurableJointMotion.Locked;
    }

    private static Transform PhysicsWheel(Transform parent, string name, Vector3 local, WheelData w, Rigidbody link, PhysicMaterial material, JointData joint)
    {
        var wheel = Child(parent, name, local);
        var wb = wheel.GameObject.AddComponent<Rigidbody>();
        wb.Mass = w.mass;
        wb.AngularDrag = joint.wheelAngularDrag;
        wb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        var sphere = wheel.GameObject.AddComponent<SphereCollider>();
        sphere.Radius = w.radius;
        sphere.SharedMaterial = material;
        var j = wheel.GameObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = link;
        j.Axis = Vector3.UnitX;
        LockAll(j);
        j.AngularXMotion = ConfigurableJointMotion.Free;
        return wheel;
    }

    private static Transform VisualWheel(Transform parent, string name, Vector3 local, WheelData w, Materials looks, bool turned)
    {
        var wheel = Child(parent, name, local);
        if (turned) wheel.LocalRotation = Mathx.Euler(0f, 180f, 0f);
        var rim = Child(wheel, name + "Rim", Vector3.Zero);
        Draw(rim, BikeMeshes.Rim(w.radius * 0.8f, w.width * 0.9f, 10), looks.Rim);
        var tyre = Child(wheel, name + "Tyre", Vector3.Zero);
        Draw(tyre, BikeMeshes.Tyre(w.radius, w.width), looks.Tyre);
        return wheel;
    }

    private static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = GameObject.CreateTemplate(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = localPosition;
        return go.Transform;
    }

    private static void Draw(Transform on, Mesh mesh, Material material)
    {
        var r = on.GameObject.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }

    // ---- shapes ----

    private static Mesh FrameMesh(BikeData d, Vector3 forkAxis)
    {
        var b = new MeshBuilder();
        var head = d.suspension.forkTop - forkAxis * 0.12f;
        var pivot = d.suspension.swingArmPivot;
        var seatBack = d.body.riderMount + new Vector3(0f, -0.04f, -0.3f);
        var bottom = new Vector3(0f, pivot.Y - 0.05f, pivot.Z + 0.1f);
        float r = 0.028f;
        BikeMeshes.Tube(b, head, pivot + new Vector3(0, 0.08f, 0), r);            // top tube
        BikeMeshes.Tube(b, head, bottom, r);                                       // down tube
        BikeMeshes.Tube(b, bottom, pivot, r);
        BikeMeshes.Tube(b, pivot + new Vector3(0, 0.08f, 0), seatBack, r * 0.8f); // seat rail
        BikeMeshes.Tube(b, pivot, seatBack, r * 0.8f);
        BikeMeshes.Tube(b, d.suspension.forkTop + forkAxis * 0.05f, d.suspension.forkTop - forkAxis * 0.2f, r * 1.4f); // steering head
        return b.Build("Frame");
    }

    private static Mesh CoversMesh(BikeData d)
    {
        var b = new MeshBuilder();
        var head = d.suspension.forkTop;
        var pivot = d.suspension.swingArmPivot;
        var mount = d.body.riderMount;
        if (d.looks.engineBlock)
        {
            // Tank between the steering head and the seat, engine block under it.
            var tankCentre = new Vector3(0f, (head.Y + mount.Y) / 2f - 0.02f, (head.Z + mount.Z) / 2f + 0.08f);
            BikeMeshes.Blob(b, tankCentre, new Vector3(d.body.colliderSize.X * 0.55f, 0.11f, 0.26f));
            // Tail cover behind the seat.
            BikeMeshes.Blob(b, mount + new Vector3(0f, -0.02f, -0.38f), new Vector3(0.1f, 0.07f, 0.2f));
        }
        else
        {
            // A small bottle on the down tube of a pedal bike.
            BikeMeshes.Tube(b, new Vector3(0f, pivot.Y + 0.15f, pivot.Z + 0.25f), new Vector3(0f, pivot.Y + 0.35f, pivot.Z + 0.33f), 0.035f);
        }
        return b.Build("Covers");
    }

    /// <summary>Engine block under the tank, with its exhaust along the right side.</summary>
    private static Mesh EngineMesh(BikeData d)
    {
        var b = new MeshBuilder();
        var head = d.suspension.forkTop;
        var pivot = d.suspension.swingArmPivot;
        var tankY = (head.Y + d.body.riderMount.Y) / 2f - 0.02f;
        var engine = new Vector3(0f, (pivot.Y + tankY) / 2f - 0.08f, (pivot.Z + head.Z) / 2f);
        BikeMeshes.Box(b, engine, new Vector3(d.body.colliderSize.X * 0.7f, 0.24f, 0.3f));
        BikeMeshes.Box(b, engine + new Vector3(0f, 0.15f, 0.02f), new Vector3(d.body.colliderSize.X * 0.5f, 0.08f, 0.2f));
        BikeMeshes.Tube(b, engine + new Vector3(0.1f, -0.08f, 0.12f), new Vector3(0.15f, pivot.Y - 0.06f, pivot.Z - 0.05f), 0.03f);
        BikeMeshes.Tube(b, new Vector3(0.15f, pivot.Y - 0.06f, pivot.Z - 0.05f), new Vector3(0.16f, pivot.Y + 0.02f, d.wheels.rear.position.Z + 0.15f), 0.05f);
        return b.Build("Engine");
    }

    private static Mesh SeatMesh(BikeData d)
    {
        var b = new MeshBuilder();
        var mount = d.body.riderMount;
        if (d.looks.pedals)
        {
            BikeMeshes.Blob(b, mount + new Vector3(0f, 0.02f, 0f), new Vector3(0.07f, 0.035f, 0.13f));
            BikeMeshes.Tube(b, mount, d.suspension.swingArmPivot + new Vector3(0, 0.05f, 0), 0.018f);
        }
        else
        {
            BikeMeshes.Blob(b, mount + new Vector3(0f, 0.01f, -0.05f), new Vector3(d.body.colliderSize.X * 0.48f, 0.055f, 0.3f));
        }
        return b.Build("Seat");
    }

    private static Mesh HandlebarMesh(BikeData d, Vector3 forkAxis)
    {
        var b = new MeshBuilder();
        float half = d.looks.pedals ? 0.3f : 0.36f;
        var barCentre = forkAxis * 0.08f + new Vector3(0f, 0.04f, -0.06f);
        BikeMeshes.Tube(b, barCentre + new Vector3(-half, 0, 0), barCentre + new Vector3(half, 0, 0), 0.016f);
        BikeMeshes.Tube(b, barCentre + new Vector3(-half, 0, 0), barCentre + new Vector3(-half + 0.11f, 0, 0), 0.022f);
        BikeMeshes.Tube(b, barCentre + new Vector3(half - 0.11f, 0, 0), barCentre + new Vector3(half, 0, 0), 0.022f);
        BikeMeshes.Tube(b, Vector3.Zero, barCentre, 0.02f);
        // Upper fork tubes down from the steering head.
        foreach (float x in new[] { -0.08f, 0.08f })
            BikeMeshes.Tube(b, new Vector3(x, 0.02f, 0f), new Vector3(x, 0f, 0f) - forkAxis * 0.32f, 0.024f);
        BikeMeshes.Box(b, new Vector3(0f, 0f, 0f), new Vector3(0.22f, 0.04f, 0.08f));
        if (!d.looks.pedals) BikeMeshes.Blob(b, new Vector3(0f, -0.02f, 0.1f), new Vector3(0.09f, 0.08f, 0.05f)); // headlight
        return b.Build("Handlebar");
    }

    private static Mesh LowerForkMesh(BikeData d, Vector3 forkAxis, Vector3 mainWheel, Vector3? secondWheel)
    {
        var b = new MeshBuilder();
        float length = (d.suspension.forkTop - (d.wheels.secondFront is null ? d.wheels.front.position : (d.wheels.front.position + d.wheels.secondFront.position) / 2f)).Length() * 0.62f;
        foreach (var wheel in secondWheel is { } s ? new[] { mainWheel, s } : [mainWheel])
        {
            float side = d.wheels.front.width * 0.5f + 0.03f;
            foreach (float x in new[] { -side, side })
                BikeMeshes.Tube(b, wheel + new Vector3(x, 0f, 0f), wheel + new Vector3(x, 0f, 0f) + forkAxis * length, 0.03f);
            BikeMeshes.Blob(b, wheel + forkAxis * (d.wheels.front.radius + 0.06f), new Vector3(side + 0.02f, 0.025f, 0.2f)); // mudguard
        }
        if (secondWheel is { } sw)
            BikeMeshes.Tube(b, mainWheel + forkAxis * length, sw + forkAxis * length, 0.03f); // bridge between the two forks
        return b.Build("LowerFork");
    }

    private static Mesh SwingArmMesh(Vector3 axle, float tyreWidth)
    {
        var b = new MeshBuilder();
        float side = tyreWidth * 0.5f + 0.035f;
        foreach (float x in new[] { -side, side })
            BikeMeshes.Tube(b, new Vector3(x, 0f, 0f), axle + new Vector3(x, 0f, 0f), 0.024f);
        BikeMeshes.Tube(b, new Vector3(-side, 0f, 0f), new Vector3(side, 0f, 0f), 0.03f);
        return b.Build("SwingArm");
    }

    private static Mesh CrankMesh()
    {
        var b = new MeshBuilder();
        BikeMeshes.Tube(b, new Vector3(-0.07f, 0, 0), new Vector3(0.07f, 0, 0), 0.02f);
        BikeMeshes.Tube(b, new Vector3(0.07f, 0, 0), new Vector3(0.07f, 0.16f, 0), 0.012f);
        BikeMeshes.Tube(b, new Vector3(-0.07f, 0, 0), new Vector3(-0.07f, -0.16f, 0), 0.012f);
        BikeMeshes.Box(b, new Vector3(0.12f, 0.16f, 0), new Vector3(0.09f, 0.02f, 0.05f));
        BikeMeshes.Box(b, new Vector3(-0.12f, -0.16f, 0), new Vector3(0.09f, 0.02f, 0.05f));
        return b.Build("Crank");
    }

    private sealed class Materials
    {
        public required Material Frame { get; init; }
        public required Material Tank { get; init; }
        public required Material Seat { get; init; }
        public required Material Rim { get; init; }
        public required Material Tyre { get; init; }
        public required Material Metal { get; init; }
        public required Material Spring { get; init; }
        public required Material Engine { get; init; }

        public static Materials For(BikeData d) => new()
        {
            Frame = Make(d.name + " frame", d.looks.frame),
            Tank = Make(d.name + " tank", d.looks.tank),
            Seat = Make(d.name + " seat", d.looks.seat),
            Rim = Make(d.name + " rim", d.looks.rim),
            Tyre = new Material(d.name + " tyre") { Color = new Vector4(0.06f, 0.06f, 0.06f, 1f) },
            Metal = new Material(d.name + " metal") { Color = new Vector4(0.7f, 0.72f, 0.75f, 1f) },
            Spring = new Material(d.name + " spring") { Color = new Vector4(0.85f, 0.75f, 0.1f, 1f) },
            Engine = new Material(d.name + " engine") { Color = new Vector4(0.3f, 0.31f, 0.33f, 1f) },
        };

        private static Material Make(string name, BikeColor c) => new(name) { Color = new Vector4(c.r, c.g, c.b, c.a) };
    }
}

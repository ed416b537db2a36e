using System.Numerics;
using System.Runtime.CompilerServices;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Physics;
using Empinada.Platform.UI;

namespace OrvoScripts;

/// <summary>
/// Builds each bike's object template from its data file: the structure here, the meshes and materials in
/// <see cref="BikeLooks"/>. Every bike object sits on the layer that ray casts skip,
/// so the bike's own ground probes see only the world.
/// </summary>
public static class BikeTemplates
{
    /// <summary>Names of the template's parts, for tests and tools.</summary>
    public static class Parts
    {
        public const string Frame = "Frame";
        public const string Covers = "Covers";
        public const string Engine = "Engine";
        public const string Seat = "Seat";
        public const string SwingArmMesh = "SwingArmMesh";
        /// <summary>A drawn wheel's children: its name followed by "Rim" (first child) and "Tyre".</summary>
        public const string RimSuffix = "Rim";
        public const string TyreSuffix = "Tyre";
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
        label.Height = 0.5f;
        label.Color = new Vector4(1f, 1f, 1f, 1f);
        return root;
    }

    /// <summary>
    /// Builds the bike's structure (bodies, joints, colliders, the named parts and the riding behaviours) and then
    /// draws it with <see cref="BikeLooks.Apply"/>.
    /// </summary>
    public static GameObject Build(BikeData d)
    {
        var root = GameObject.CreateTemplate(d.name);
        root.Layer = Layers.IgnoreRaycast;
        root.Tag = "Player";
        var t = root.Transform;

        root.AddComponent<NetworkObject>();
        root.AddComponent<NetworkTransform>();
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
        var frontCentre = FrontCentre(d);

        // Frame, tank, seat and engine.
        var frame = Child(t, Parts.Frame, Vector3.Zero);
        Child(frame, Parts.Covers, Vector3.Zero);
        if (d.looks.engineBlock) Child(frame, Parts.Engine, Vector3.Zero);
        Child(frame, Parts.Seat, Vector3.Zero);

        // Handlebar and upper fork, turning about the steering head.
        var handles = Child(t, Parts.Handles, d.suspension.forkTop);

        // Fork slider: a link body on the fork's travel axis, carrying the lower fork and the front wheels.
        var slider = Child(t, Parts.ForkSlider, frontCentre);
        var sliderBody = slider.GameObject.AddComponent<Rigidbody>();
        sliderBody.Mass = d.wheels.joint.linkMass;
        var sliderJoint = slider.GameObject.AddComponent<ConfigurableJoint>();
        sliderJoint.ConnectedBody = body;
        LockAll(sliderJoint);

        var lower = Child(slider, Parts.ForkLower, Vector3.Zero);
        var frontVisual = VisualWheel(lower, Parts.FrontWheel, frontAxle - frontCentre, turned: false);
        var frontPhysics = PhysicsWheel(slider, Parts.FrontPhysicsWheel, frontAxle - frontCentre, d.wheels.front, sliderBody, frontMaterial, d.wheels.joint);

        GameObject? secondVisual = null, secondPhysics = null;
        if (d.wheels.secondFront is { } second)
        {
            secondVisual = VisualWheel(slider, Parts.SecondFrontWheel, second.position - frontCentre, turned: false).GameObject;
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
        Child(arm, Parts.SwingArmMesh, Vector3.Zero);
        // The rear wheel is built turned half a turn about its upright axis, so its left is the bike's right:
        // other peers spin it about its left vector.
        var rearVisual = VisualWheel(arm, Parts.RearWheel, rearAxle - pivot, turned: true);
        var rearPhysics = PhysicsWheel(arm, Parts.RearPhysicsWheel, rearAxle - pivot, d.wheels.rear, armBody, rearMaterial, d.wheels.joint);

        // Shock spring from the arm up to the frame.
        var shock = Child(t, Parts.ShockSpring, ShockBase(d));

        GameObject? pedals = null;
        if (d.looks.pedals)
        {
            var crank = Child(t, Parts.Pedals, new Vector3(0f, pivot.Y - 0.05f, pivot.Z + 0.05f));
            crank.LocalRotation = Mathx.Euler(0f, 180f, 0f);
            pedals = crank.GameObject;
        }

        Child(t, Parts.RiderMount, d.body.riderMount);
        BikeLooks.Apply(root, d);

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
        builtFrom.AddOrUpdate(root, d);
        return root;
    }

    private static readonly ConditionalWeakTable<GameObject, BikeData> builtFrom = new();

    /// <summary>The data a bike template was built from by <see cref="Build"/>; null for any other object.</summary>
    public static BikeData? DataOf(GameObject template) => builtFrom.TryGetValue(template, out var d) ? d : null;

    /// <summary>Centre of the front wheels (the fork slider's position).</summary>
    internal static Vector3 FrontCentre(BikeData d)
        => d.wheels.secondFront is { } sf ? (d.wheels.front.position + sf.position) / 2f : d.wheels.front.position;

    /// <summary>The fork's travel direction, from the front wheels' centre up to the steering head.</summary>
    internal static Vector3 ForkAxis(BikeData d) => Vector3.Normalize(d.suspension.forkTop - FrontCentre(d));

    /// <summary>Foot of the shock spring, on the swing arm.</summary>
    internal static Vector3 ShockBase(BikeData d)
    {
        var pivot = d.suspension.swingArmPivot;
        return pivot + (d.wheels.rear.position - pivot) * 0.35f + new Vector3(0f, 0.05f, 0f);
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

    /// <summary>A drawn wheel: the rim (first child, spun by the controller) and the tyre.</summary>
    private static Transform VisualWheel(Transform parent, string name, Vector3 local, bool turned)
    {
        var wheel = Child(parent, name, local);
        if (turned) wheel.LocalRotation = Mathx.Euler(0f, 180f, 0f);
        Child(wheel, name + Parts.RimSuffix, Vector3.Zero);
        Child(wheel, name + Parts.TyreSuffix, Vector3.Zero);
        return wheel;
    }

    private static Transform Child(Transform parent, string name, Vector3 localPosition)
        => GameObject.CreateChild(parent, name, localPosition).Transform;

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }
}

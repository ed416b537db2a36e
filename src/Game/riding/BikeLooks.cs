/*
 * Builds a bike's meshes from its data and puts them, with coloured materials, on the parts it
 * finds by path under the bike's root. Apply is the only entry for drawing: it makes one set of
 * materials, works out the fork geometry with BikeTemplates' helpers and calls Draw or DrawWheel
 * part by part. The mesh methods are pure builders that take sizes and return a mesh, and Draw
 * runs them only when the part exists. Nothing is cached here, so applying again rebuilds meshes
 * and materials but keeps the renderers.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using static OrvoScripts.BikeTemplates;

namespace OrvoScripts;

/// <summary>The colours a bike is painted in; the data file's by default, the workshop's once changed.</summary>
public sealed record BikePaint(BikeColor Frame, BikeColor Tank, BikeColor Seat, BikeColor Rim)
{
    /// <summary>
    /// The four colours that paint can change; the remaining materials have fixed colours.
    /// </summary>
    public static BikePaint From(LooksData looks) => new(looks.frame, looks.tank, looks.seat, looks.rim);
}

/// <summary>
/// A bike's looks: the procedural meshes and the materials drawn on the parts that <see cref="BikeTemplates"/>
/// builds. <see cref="Apply"/> draws a template or a bike in a scene, and draws it again with other paint (the
/// workshop swaps looks this way) without touching bodies, joints or colliders.
/// </summary>
public static class BikeLooks
{
    /// <summary>Puts the meshes and materials on every drawn part of a bike built from <paramref name="d"/>.</summary>
    public static void Apply(GameObject bike, BikeData d, BikePaint? paint = null)
    {
        // A fresh set for this call, so repainting one bike does not recolour another that has the
        // same name.
        var m = Materials.For(d.name, paint ?? BikePaint.From(d.looks));
        var forkAxis = ForkAxis(d);
        var frontCentre = FrontCentre(d);
        var t = bike.Transform;
        // Meshes are passed as functions so that no geometry is built for a part the bike lacks.
        Draw(t, Parts.Frame, () => FrameMesh(d, forkAxis), m.Frame);
        Draw(t, Parts.Frame + "/" + Parts.Covers, () => CoversMesh(d), m.Tank);
        Draw(t, Parts.Frame + "/" + Parts.Engine, () => EngineMesh(d), m.Engine);
        Draw(t, Parts.Frame + "/" + Parts.Seat, () => SeatMesh(d), m.Seat);
        Draw(t, Parts.Handles, () => HandlebarMesh(d, forkAxis), m.Metal);
        string lower = Parts.ForkSlider + "/" + Parts.ForkLower;
        // Wheel positions are made relative to the front centre, the origin this mesh is built
        // around. Without a second front wheel the last argument becomes null, and the fork is
        // built for one wheel.
        Draw(t, lower, () => LowerForkMesh(d, forkAxis, d.wheels.front.position - frontCentre, d.wheels.secondFront?.position - frontCentre), m.Metal);
        DrawWheel(t, lower + "/" + Parts.FrontWheel, d.wheels.front, m);
        // The second wheel's path hangs straight under the slider, while the first sits under the
        // lower fork.
        if (d.wheels.secondFront is { } second) DrawWheel(t, Parts.ForkSlider + "/" + Parts.SecondFrontWheel, second, m);
        var arm = Parts.SwingArm + "/";
        // The axle is given relative to the pivot, because the arm's mesh starts at its own
        // origin. The arm shares the frame's paint.
        Draw(t, arm + Parts.SwingArmMesh, () => SwingArmMesh(d.wheels.rear.position - d.suspension.swingArmPivot, d.wheels.rear.width), m.Frame);
        DrawWheel(t, arm + Parts.RearWheel, d.wheels.rear, m);
        // Reaches from the shock's base to 30% of the collider's height above its centre, at least
        // 0.15 so the coil cannot collapse or turn negative. With centre 0.5, height 0.6 and base
        // 0.4 it is 0.5 + 0.18 - 0.4 = 0.28.
        float shockHeight = MathF.Max(0.15f, d.body.colliderCenter.Y + d.body.colliderSize.Y * 0.3f - ShockBase(d).Y);
        Draw(t, Parts.ShockSpring, () => BikeMeshes.Coil(shockHeight, 0.035f, 7, 0.007f), m.Spring);
        Draw(t, Parts.Pedals, CrankMesh, m.Metal);
    }

    /// <summary>
    /// Rim and tyre are child parts named after the wheel, so the last path segment is repeated:
    /// a/b leads to a/b/b plus the suffix. The rim takes 80% of the radius and 90% of the width,
    /// leaving it inside the tyre.
    /// </summary>
    private static void DrawWheel(Transform bike, string path, WheelData w, Materials m)
    {
        string name = path[(path.LastIndexOf('/') + 1)..];
        Draw(bike, path + "/" + name + Parts.RimSuffix, () => BikeMeshes.Rim(w.radius * 0.8f, w.width * 0.9f, 10), m.Rim);
        Draw(bike, path + "/" + name + Parts.TyreSuffix, () => BikeMeshes.Tyre(w.radius, w.width), m.Tyre);
    }

    /// <summary>Draws a part with a mesh and material, reusing its renderer; a part the bike lacks is skipped.</summary>
    private static void Draw(Transform bike, string path, Func<Mesh> mesh, Material material)
    {
        if (bike.Find(path) is not { } part) return;
        // Reusing the renderer keeps a second Apply from stacking another one on the same part.
        var r = part.GameObject.GetComponent<MeshRenderer>() ?? part.GameObject.AddComponent<MeshRenderer>();
        r.Mesh = mesh();
        r.Material = material;
    }

    /// <summary>
    /// Built in the bike's own frame, straight from the data's positions. forkAxis points up the
    /// fork, so subtracting it moves down towards the wheel.
    /// </summary>
    private static Mesh FrameMesh(BikeData d, Vector3 forkAxis)
    {
        var b = new MeshBuilder();
        // A little below the fork top, so the top and down tubes meet inside the steering head
        // drawn last, which spans 0.05 above to 0.2 below that point.
        var head = d.suspension.forkTop - forkAxis * 0.12f;
        var pivot = d.suspension.swingArmPivot;
        var seatBack = d.body.riderMount + new Vector3(0f, -0.04f, -0.3f);
        // Lower end of the down tube, under and ahead of the pivot: a pivot at Y 0.45, Z -0.2 puts
        // it at Y 0.40, Z -0.1.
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

    /// <summary>
    /// The engineBlock flag picks the shape: tank and tail cover, or a bottle on the down tube.
    /// Seat and handlebar go by the pedals flag instead, so the two flags have to agree for a
    /// consistent bike.
    /// </summary>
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
            // Width follows the collider, while height and length are fixed. The centre lies
            // midway between fork top and rider mount, shifted slightly down and forward: heights
            // 0.9 and 0.8 give 0.83.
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
        // Repeats the tank height from CoversMesh; change both together or the engine no longer
        // sits under the tank.
        var tankY = (head.Y + d.body.riderMount.Y) / 2f - 0.02f;
        // Halfway between pivot and tank, then 0.08 lower: a pivot at 0.4 and a tank at 0.83 put
        // the centre at 0.535.
        var engine = new Vector3(0f, (pivot.Y + tankY) / 2f - 0.08f, (pivot.Z + head.Z) / 2f);
        BikeMeshes.Box(b, engine, new Vector3(d.body.colliderSize.X * 0.7f, 0.24f, 0.3f));
        BikeMeshes.Box(b, engine + new Vector3(0f, 0.15f, 0.02f), new Vector3(d.body.colliderSize.X * 0.5f, 0.08f, 0.2f));
        // The exhaust is two tubes sharing the point beside the pivot, so that point must stay the
        // same in both calls. The second is thicker and ends 0.15 ahead of the rear axle.
        BikeMeshes.Tube(b, engine + new Vector3(0.1f, -0.08f, 0.12f), new Vector3(0.15f, pivot.Y - 0.06f, pivot.Z - 0.05f), 0.03f);
        BikeMeshes.Tube(b, new Vector3(0.15f, pivot.Y - 0.06f, pivot.Z - 0.05f), new Vector3(0.16f, pivot.Y + 0.02f, d.wheels.rear.position.Z + 0.15f), 0.05f);
        return b.Build("Engine");
    }

    /// <summary>
    /// With pedals, a small saddle on a post that runs down to just above the swing arm pivot;
    /// otherwise a long seat whose width follows the collider.
    /// </summary>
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

    /// <summary>
    /// Built around the origin of the handles part, not in the bike's frame, so only directions and
    /// fixed sizes are used and no positions from the data.
    /// </summary>
    private static Mesh HandlebarMesh(BikeData d, Vector3 forkAxis)
    {
        var b = new MeshBuilder();
        // Half the bar's width, giving 0.6 in all with pedals and 0.72 without.
        float half = d.looks.pedals ? 0.3f : 0.36f;
        var barCentre = forkAxis * 0.08f + new Vector3(0f, 0.04f, -0.06f);
        BikeMeshes.Tube(b, barCentre + new Vector3(-half, 0, 0), barCentre + new Vector3(half, 0, 0), 0.016f);
        // The grips are thicker sleeves over the outer 0.11 of the bar: with half at 0.36 they
        // cover 0.25 to 0.36 on each side.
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

    /// <summary>
    /// Expects wheel positions relative to the part's origin. Differences between data positions
    /// give the leg length, which does not depend on the frame.
    /// </summary>
    private static Mesh LowerForkMesh(BikeData d, Vector3 forkAxis, Vector3 mainWheel, Vector3? secondWheel)
    {
        var b = new MeshBuilder();
        // 62% of the way from the wheel to the fork top, measured from the midpoint when there are
        // two front wheels. A distance of 0.8 gives legs of 0.496.
        float length = (d.suspension.forkTop - (d.wheels.secondFront is null ? d.wheels.front.position : (d.wheels.front.position + d.wheels.secondFront.position) / 2f)).Length() * 0.62f;
        foreach (var wheel in secondWheel is { } s ? new[] { mainWheel, s } : [mainWheel])
        {
            // Legs stand 0.03 outside the tyre on each side: a width of 0.1 puts them at 0.08. The
            // first front wheel's width and radius are used for both wheels.
            float side = d.wheels.front.width * 0.5f + 0.03f;
            foreach (float x in new[] { -side, side })
                BikeMeshes.Tube(b, wheel + new Vector3(x, 0f, 0f), wheel + new Vector3(x, 0f, 0f) + forkAxis * length, 0.03f);
            BikeMeshes.Blob(b, wheel + forkAxis * (d.wheels.front.radius + 0.06f), new Vector3(side + 0.02f, 0.025f, 0.2f)); // mudguard
        }
        // Joins the two forks at the top of their legs, so it needs the same length as the legs
        // above.
        if (secondWheel is { } sw)
            BikeMeshes.Tube(b, mainWheel + forkAxis * length, sw + forkAxis * length, 0.03f); // bridge between the two forks
        return b.Build("LowerFork");
    }

    /// <summary>
    /// Two legs from the pivot at the origin to the axle, with a cross tube at the pivot. The 0.035
    /// added to half the tyre width keeps the legs clear of the tyre.
    /// </summary>
    private static Mesh SwingArmMesh(Vector3 axle, float tyreWidth)
    {
        var b = new MeshBuilder();
        float side = tyreWidth * 0.5f + 0.035f;
        foreach (float x in new[] { -side, side })
            BikeMeshes.Tube(b, new Vector3(x, 0f, 0f), axle + new Vector3(x, 0f, 0f), 0.024f);
        BikeMeshes.Tube(b, new Vector3(-side, 0f, 0f), new Vector3(side, 0f, 0f), 0.03f);
        return b.Build("SwingArm");
    }

    /// <summary>
    /// Needs no bike data, so its size is the same on every bike. The arms point in opposite
    /// directions, half a turn apart, and the pedals sit outside them; the axle passes through the
    /// origin, which lets the part turn about its own X axis.
    /// </summary>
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

    /// <summary>
    /// The members are required, so a new material that For forgets to set fails to compile.
    /// </summary>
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

        /// <summary>
        /// The first four colours come from the paint and the rest are fixed. The bike's name only
        /// prefixes the material names.
        /// </summary>
        public static Materials For(string bike, BikePaint paint) => new()
        {
            Frame = Make(bike + " frame", paint.Frame),
            Tank = Make(bike + " tank", paint.Tank),
            Seat = Make(bike + " seat", paint.Seat),
            Rim = Make(bike + " rim", paint.Rim),
            Tyre = new Material(bike + " tyre") { Color = new Vector4(0.06f, 0.06f, 0.06f, 1f) },
            Metal = new Material(bike + " metal") { Color = new Vector4(0.7f, 0.72f, 0.75f, 1f) },
            Spring = new Material(bike + " spring") { Color = new Vector4(0.85f, 0.75f, 0.1f, 1f) },
            Engine = new Material(bike + " engine") { Color = new Vector4(0.3f, 0.31f, 0.33f, 1f) },
        };

        /// <summary>
        /// Copies the parts in the order r, g, b, a without changing them.
        /// </summary>
        private static Material Make(string name, BikeColor c) => new(name) { Color = new Vector4(c.r, c.g, c.b, c.a) };
    }
}

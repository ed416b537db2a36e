/*
 * Builds the workshop parts straight onto a bike template from its measurements. FitBike works out
 * anchor points from the wheels, seat and suspension, then calls AddCategory once per kind of part
 * with three shapes and two colours. AddCategory keeps the Category object and its camera pivot
 * under the bike, but hangs the pieces on the part they must move with. Piece meshes are therefore
 * drawn in that parent's space, while camera focus points are in the bike's. The camera rig and
 * ControleOficina come last.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using OrvoScripts;
using static WorkshopMeshes;

/// <summary>
/// Fits a bike template with its workshop categories: exhausts (bikes with an engine), front fenders, head lights
/// and rear carriers, three procedural pieces each with a primary and a secondary colour zone, plus the workshop
/// camera's children ("pivo camera", "CM FreeLook1") and the <see cref="ControleOficina"/>.
/// </summary>
public sealed class WorkshopFitter : IBikeFitter
{
    public int Order => 600;

    public void Fit(BikeFitting bike) => FitBike(bike.Bike, bike.Data);

    public const string CategoryPrefix = "Categoria ";

    /// <summary>
    /// One piece as two drawing callbacks. Each fills a mesh of its own, because the two colour
    /// zones carry separate materials.
    /// </summary>
    private sealed record PieceShape(string Name, Action<MeshBuilder> Primary, Action<MeshBuilder> Secondary);

    /// <summary>
    /// Run once per bike: nothing looks for earlier parts, so a second call would add another full
    /// set.
    /// </summary>
    public static void FitBike(GameObject bike, BikeData d)
    {
        var t = bike.Transform;
        var front = d.wheels.front;
        var rear = d.wheels.rear;
        var seat = d.body.riderMount;
        var tank = Paint(d.looks.tank);
        var frame = Paint(d.looks.frame);
        var metal = new Vector4(0.72f, 0.72f, 0.75f, 1f);
        var dark = new Vector4(0.12f, 0.12f, 0.13f, 1f);
        var lens = new Vector4(1f, 0.96f, 0.8f, 1f);

        // Without an engine block the exhaust category is left out, and the fender becomes the
        // first category added.
        if (d.looks.engineBlock)
        {
            var pivot = d.suspension.swingArmPivot;
            var start = new Vector3(-0.17f, pivot.Y - 0.02f, pivot.Z + 0.35f);
            var low = new Vector3(-0.19f, rear.position.Y + 0.02f, rear.position.Z + 0.05f);
            var high = new Vector3(-0.19f, seat.Y - 0.08f, rear.position.Z + 0.12f);
            // Mufflers begin where their pipe ends, so moving low or high moves both. The second
            // shape bends at the midpoint of start and high, dropped 5 cm; the third mirrors its
            // pipe by changing only the sign of X.
            AddCategory(t, "Escapamento", t, new Vector3(-0.2f, pivot.Y, rear.position.Z * 0.5f), 2.6f, 0.5f, metal, dark,
            [
                new PieceShape("Padrão", b => Tube(b, start, low, 0.035f), b => Tube(b, low, low + new Vector3(0, 0, -0.28f), 0.06f)),
                new PieceShape("Esportivo", b => { Tube(b, start, (start + high) / 2 + new Vector3(0, -0.05f, 0), 0.04f); Tube(b, (start + high) / 2 + new Vector3(0, -0.05f, 0), high, 0.04f); },
                    b => Tube(b, high, high + new Vector3(0, 0.06f, -0.34f), 0.075f)),
                new PieceShape("Duplo", b => { Tube(b, start, low, 0.03f); Tube(b, start with { X = 0.17f }, low with { X = 0.19f }, 0.03f); },
                    b => { Tube(b, low, low + new Vector3(0, 0, -0.22f), 0.05f); Tube(b, low with { X = 0.19f }, low with { X = 0.19f } + new Vector3(0, 0, -0.22f), 0.05f); }),
            ]);
        }

        // Front fender on the lower fork, so it rides the suspension and steers.
        var lower = t.Find(BikeTemplates.Parts.ForkSlider + "/" + BikeTemplates.Parts.ForkLower) ?? t;
        // The wheel centre moved into the lower fork's space, where the fender meshes are drawn;
        // the focus below keeps the bike-space position.
        var axle = front.position - BikeTemplates.FrontCentre(d);
        // Leaves 5 cm of clearance outside the tyre and 3 cm on each side: a 0.30 m wheel gets a
        // fender at 0.35 m.
        float r = front.radius + 0.05f, w = front.width + 0.06f;
        // Angles are degrees with 0 forward and 90 up, so the short fender covers 125 - 35 = 90
        // degrees and the long one 160. The stripe's radius is the fender's plus its thickness (r
        // + 0.012), so it lies on the outer face; change the two together.
        AddCategory(t, "Paralama", lower, front.position + new Vector3(0, 0.1f, 0), 2.4f, 0.7f, tank, frame,
        [
            new PieceShape("Curto", b => ArcStrip(b, axle, r, w, 0.012f, 35, 125), b => ArcStrip(b, axle, r + 0.012f, w * 0.3f, 0.006f, 45, 115)),
            new PieceShape("Longo", b => ArcStrip(b, axle, r, w, 0.012f, 10, 170), b => ArcStrip(b, axle, r + 0.012f, w * 0.3f, 0.006f, 20, 160)),
            new PieceShape("Cross", b => { ArcStrip(b, axle + new Vector3(0, 0.12f, 0), r, w * 1.1f, 0.014f, 55, 115); Box(b, axle + new Vector3(0, r + 0.09f, -0.02f), new Vector3(0.05f, 0.1f, 0.05f)); },
                b => ArcStrip(b, axle + new Vector3(0, 0.12f, 0), r + 0.014f, w * 0.35f, 0.006f, 60, 110)),
        ]);

        // Head light on the bar, so it turns with the steering.
        var handles = t.Find(BikeTemplates.Parts.Handles) ?? t;
        var at = new Vector3(0, -0.08f, 0.14f);
        // Lenses sit at the front of their housing. For the square one the housing ends 0.10 m
        // ahead of at, and the lens spans 0.099 to 0.111, so it overlaps by 1 mm and leaves no
        // gap.
        AddCategory(t, "Farol", handles, d.suspension.forkTop + new Vector3(0, -0.05f, 0.15f), 2.2f, 0.4f, dark, lens,
        [
            new PieceShape("Redondo", b => Tube(b, at, at + new Vector3(0, 0, 0.09f), 0.09f, 18), b => Tube(b, at + new Vector3(0, 0, 0.09f), at + new Vector3(0, 0, 0.1f), 0.075f, 18)),
            new PieceShape("Quadrado", b => Box(b, at + new Vector3(0, 0, 0.05f), new Vector3(0.2f, 0.14f, 0.1f)), b => Box(b, at + new Vector3(0, 0, 0.105f), new Vector3(0.17f, 0.11f, 0.012f))),
            new PieceShape("Duplo", b => { Tube(b, at + new Vector3(-0.07f, 0, 0), at + new Vector3(-0.07f, 0, 0.08f), 0.06f, 14); Tube(b, at + new Vector3(0.07f, 0, 0), at + new Vector3(0.07f, 0, 0.08f), 0.06f, 14); },
                b => { Tube(b, at + new Vector3(-0.07f, 0, 0.08f), at + new Vector3(-0.07f, 0, 0.09f), 0.05f, 14); Tube(b, at + new Vector3(0.07f, 0, 0.08f), at + new Vector3(0.07f, 0, 0.09f), 0.05f, 14); }),
        ]);

        // Rear carrier over the rear wheel, behind the seat.
        float y = MathF.Max(rear.position.Y + rear.radius + 0.12f, seat.Y - 0.06f);
        // The higher of two limits: 12 cm above the tyre, or 6 cm below the seat mount. With a
        // tyre top at 0.62 and a seat at 0.85, y is max(0.74, 0.79) = 0.79.
        var c = new Vector3(0, y, rear.position.Z + 0.02f);
        // Heights are measured from c. The box spans 0.01 to 0.27 above it and its lid 0.2625 to
        // 0.2875, so the lid closes over the top edge.
        AddCategory(t, "Bagageiro", t, c, 3.2f, 1.1f, frame, metal,
        [
            new PieceShape("Grade", b => { Tube(b, c + new Vector3(-0.12f, 0, 0.22f), c + new Vector3(-0.12f, 0, -0.22f), 0.015f); Tube(b, c + new Vector3(0.12f, 0, 0.22f), c + new Vector3(0.12f, 0, -0.22f), 0.015f); },
                b => { for (int i = -1; i <= 1; i++) Tube(b, c + new Vector3(-0.13f, 0.005f, i * 0.15f), c + new Vector3(0.13f, 0.005f, i * 0.15f), 0.012f); }),
            new PieceShape("Baú", b => Box(b, c + new Vector3(0, 0.14f, -0.04f), new Vector3(0.36f, 0.26f, 0.34f)), b => Box(b, c + new Vector3(0, 0.275f, -0.04f), new Vector3(0.38f, 0.025f, 0.36f))),
            new PieceShape("Rabeta", b => Blob(b, c + new Vector3(0, 0.04f, -0.05f), new Vector3(0.14f, 0.07f, 0.26f)), b => Box(b, c + new Vector3(0, 0.05f, -0.31f), new Vector3(0.14f, 0.04f, 0.02f))),
        ]);

        FitShopCamera(bike, d);
        // Added after the categories and camera children, so they are already in place when this
        // component is created.
        bike.AddComponent<ControleOficina>();
    }

    /// <summary>The workshop camera's pivot and orbit rig on the bike (the owner's become the workshop statics).</summary>
    private static void FitShopCamera(GameObject bike, BikeData d)
    {
        var pivot = Make(ControleOficina.PivotName, bike.Transform, new Vector3(0, 0.7f, 0));
        var rig = Make(ControleOficina.FreeLookName, bike.Transform, Vector3.Zero);
        var freeLook = rig.AddComponent<Empinada.Platform.Cameras.FreeLookRig>();
        // Follow and look-at share one pivot, so moving that single object shifts both the orbit's
        // centre and its aim.
        freeLook.follow = pivot.Transform;
        freeLook.lookAt = pivot.Transform;
        freeLook.radius = 3.4f;
        freeLook.bottomHeight = 0.3f;
        freeLook.topHeight = 1.9f;
        freeLook.lookAtHeight = 0f;
        freeLook.horizontalAxis.Value = 120f;
        // The orbit's own camera: drawn over the chase camera while the rig is active (inside the workshop only).
        rig.Tag = Camera.MainCameraTag;
        var camera = rig.AddComponent<Camera>();
        camera.Depth = 3f;
        camera.FieldOfView = 50f;
        // Switched off once set up, so the template's camera does not draw over the chase camera
        // while riding.
        rig.SetActive(false);
    }

    /// <summary>
    /// Creates one category with its pivot and pieces. The focus is in the bike's space; the shapes
    /// are in pieceParent's.
    /// </summary>
    private static void AddCategory(Transform bike, string name, Transform pieceParent, Vector3 focus, float radius, float height,
        Vector4 primary, Vector4 secondary, PieceShape[] shapes)
    {
        // Placed at the bike's origin, which is what lets the pivot below take a bike-space focus
        // unchanged.
        var go = Make(CategoryPrefix + name, bike, Vector3.Zero);
        var category = go.AddComponent<Category>();
        category.categoryName = name;
        category.radius = radius;
        category.height = height;
        category.pivoPosition = Make("Pivo " + name, go.Transform, focus);
        var pieces = new ModPiece[shapes.Length];
        for (int i = 0; i < shapes.Length; i++)
        {
            var shape = shapes[i];
            var piece = Make(name + " " + shape.Name, pieceParent, Vector3.Zero);
            var mp = piece.AddComponent<ModPiece>();
            mp.pieceName = shape.Name;
            var main = piece.AddComponent<MeshRenderer>();
            main.Mesh = Build(name + " " + shape.Name, shape.Primary);
            // A new material for each zone of each piece, so painting one does not tint its
            // neighbours.
            main.Material = new Material(name + " " + shape.Name + " primária") { Color = primary };
            // A child of the piece, so switching the piece on or off takes its second zone along.
            var detail = Make("Detalhe", piece.Transform, Vector3.Zero);
            var dr = detail.AddComponent<MeshRenderer>();
            dr.Mesh = Build(name + " " + shape.Name + " detalhe", shape.Secondary);
            dr.Material = new Material(name + " " + shape.Name + " secundária") { Color = secondary };
            mp.PrimaryColor = new MaterialWithName { index = 0, enabled = true };
            mp.SecondaryColor = new MaterialWithName { index = 1, enabled = true };
            pieces[i] = mp;
            // Only the first piece starts visible; the other two wait, inactive, for a selection.
            piece.SetActive(i == 0);
        }
        category.pieces = pieces;
    }

    private static Vector4 Paint(BikeColor c) => new(c.r, c.g, c.b, c.a);

    private static GameObject Make(string name, Transform parent, Vector3 localPosition)
    {
        var go = GameObject.CreateChild(parent, name, localPosition);
        go.Layer = Layers.IgnoreRaycast;
        return go;
    }
}

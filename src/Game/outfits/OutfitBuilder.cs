/*
 * Turns a bare rider body into a dressed one. Dress repaints the body's renderers from
 * RiderMaterials.Current, builds each garment as a child object tied to a bone through a
 * BoneFollower, and returns the pieces in an OutfitItems; AddWearers then takes that record and
 * adds the components that show the stored choice. The arrays follow OutfitCatalog's order, so a
 * position in them is the index kept in the preferences. Meshes come from one cache shared by the
 * whole process, while materials other than the shared rider set are made anew for each rider.
 */
using System.Numerics;
using Empinada.Platform.Animation;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using static Empinada.Platform.Animation.HumanoidSkeleton;

/// <summary>The outfit item objects made on one rider, list by list, for the selectors and wearers to show.</summary>
public sealed record OutfitItems(GameObject[] Helmets, GameObject[] Backpacks, GameObject[] LegChoices, GameObject[] Trousers, GameObject DeliveryBackpack);

/// <summary>
/// Dresses a rider body built by <c>RiderBody</c>: its parts take this device's shared rider materials (face, body,
/// shirt, shoes; bare legs under the clothes), and it gets every outfit item as a drawn object following its bone:
/// shorts or trousers (each trousers style), backpacks, helmets and the delivery backpack.
/// </summary>
public static class OutfitBuilder
{
    public const string ClothesName = "Roupas";

    // Meshes are shared by every dressed rider; riders are built on the main thread.
    // Shared by every runtime of the process, which may build riders on several threads at once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Mesh> meshes = new();

    /// <summary>
    /// The skeleton must hold the Spine1 bone, because the backpacks look it up directly and throw
    /// without it. A missing leg bone only leaves out that limb, and a missing head bone or helmet
    /// leads to empty helmet objects.
    /// </summary>
    public static OutfitItems Dress(GameObject body, GameObject? helmet, Transform skeleton)
    {
        var m = RiderMaterials.Current;
        foreach (var r in body.GetComponentsInChildren<MeshRenderer>(true))
        {
            // The old material's name is what identifies the part, so it has to be read before the
            // renderer gets its new material.
            string name = r.Material?.Name ?? "";
            // The head is recognised by its object name and goes first, whatever its material was.
            // A name that matches no case, including no material at all, becomes body skin.
            r.Material = r.Name == "Parte Head" ? m.Rosto : name switch
            {
                "Camisa" => m.Camisa,
                "Chinelo" => m.Chinelo,
                _ => m.Corpo,
            };
        }
        var bones = Find(skeleton);
        var clothes = GameObject.CreateChild(body.Transform, ClothesName);
        var follow = clothes.AddComponent<BoneFollower>();

        // Index 0 is shorts and 1 is trousers, as in OutfitCatalog.LegChoices. The trousers styles
        // are made under the second object, so hiding it hides whichever style is active without
        // touching the style choice.
        var legs = new[] { GameObject.CreateChild(clothes.Transform, "Bermuda"), GameObject.CreateChild(clothes.Transform, "Calça") };
        // The shorts cover 62% of each thigh and have no lower-leg piece, so the repainted body
        // shows below them.
        foreach (var side in new[] { "Left", "Right" })
            Limb(follow, legs[0].Transform, bones, Prefix + side + "UpLeg", Prefix + side + "Leg", 0.095f, 0.62f, m.Shorts);

        var trousers = new GameObject[OutfitCatalog.Trousers.Length];
        for (int i = 0; i < trousers.Length; i++)
        {
            var style = OutfitCatalog.Trousers[i];
            // Style 0 takes the shared trousers material, so a picture set on that material shows
            // here. Its catalog colour is only a default value and is not used.
            var mat = i == 0 ? m.Calca : Paint("Calça " + style.Name, style.Color);
            trousers[i] = GameObject.CreateChild(legs[1].Transform, "Calça " + style.Name);
            foreach (var side in new[] { "Left", "Right" })
            {
                Limb(follow, trousers[i].Transform, bones, Prefix + side + "UpLeg", Prefix + side + "Leg", 0.085f, 1f, mat);
                Limb(follow, trousers[i].Transform, bones, Prefix + side + "Leg", Prefix + side + "Foot", 0.07f, 1f, mat);
            }
        }

        var backpacks = new GameObject[OutfitCatalog.Backpacks.Length];
        for (int i = 0; i < backpacks.Length; i++)
        {
            var style = OutfitCatalog.Backpacks[i];
            backpacks[i] = GameObject.CreateChild(clothes.Transform, "Mochila " + style.Name);
            // Item 0 stays an empty object: it keeps the array in step with the catalog, and
            // choosing it shows no backpack.
            if (i == 0) continue;
            var pack = Part(follow, backpacks[i].Transform, bones[Spine1], "Bolsa", Box(0.3f, 0.36f, 0.13f), Paint("Mochila " + style.Name, style.Color), new Vector3(0f, 0.06f, -0.22f));
            // The pocket is a darker shade of the bag that stays opaque: alpha 1 becomes 0.6 + 0.4
            // = 1, while Azul's (40, 90, 200) becomes (24, 54, 120).
            Child(pack, "Bolso", Box(0.22f, 0.14f, 0.05f), Paint("Bolso", style.Color * 0.6f + new Vector4(0, 0, 0, 0.4f)), new Vector3(0f, -0.06f, -0.08f));
        }

        var delivery = GameObject.CreateChild(clothes.Transform, "Mochila de entrega");
        var box = Part(follow, delivery.Transform, bones[Spine1], "Caixa", Box(0.44f, 0.42f, 0.36f), Paint("Entrega", new Vector4(0.85f, 0.1f, 0.1f, 1f)), new Vector3(0f, 0.12f, -0.33f));
        // The stripe is 0.01 wider and deeper than the box, so its faces stand just outside the
        // box's instead of flickering in the same plane.
        Child(box, "Faixa", Box(0.45f, 0.08f, 0.37f), Paint("Faixa", new Vector4(1f, 0.85f, 0.1f, 1f)), new Vector3(0f, 0.1f, 0f));
        // CarrMochila turns this on only while its delivery flag is 1.
        delivery.SetActive(false);

        var helmets = new GameObject[OutfitCatalog.Helmets.Length];
        if (helmet is not null && helmet.GetComponent<BoneFollower>() is { } hf && bones.TryGetValue(Head, out var head))
        {
            // The helmet's existing parts are hidden before the shells are made, because Part adds
            // the shells to this same list and a later pass would hide them as well.
            foreach (var p in hf.parts) p.part?.GameObject.SetActive(false);
            for (int i = 0; i < helmets.Length; i++)
            {
                var style = OutfitCatalog.Helmets[i];
                var shell = Part(hf, helmet.Transform, head, "Capacete " + style.Name, Helmet(), Paint("Capacete " + style.Name, style.Color), new Vector3(0f, 0.12f, 0f));
                Child(shell, "Viseira", Box(0.2f, 0.07f, 0.05f), Paint("Viseira", new Vector4(0.05f, 0.05f, 0.08f, 1f)), new Vector3(0f, -0.01f, 0.125f));
                helmets[i] = shell.GameObject;
            }
        }
        else
        {
            // Empty objects stand in for the shells, so the array has no null entries; Show calls
            // SetActive on each entry without a check.
            for (int i = 0; i < helmets.Length; i++) helmets[i] = GameObject.CreateChild(clothes.Transform, "Capacete " + i);
        }
        return new OutfitItems(helmets, backpacks, legs, trousers, delivery);
    }

    /// <summary>The wearers of a riding rider: each shows the stored choice once, at start.</summary>
    public static void AddWearers(GameObject on, OutfitItems items)
    {
        var helmet = on.AddComponent<MeusCapacetes>();
        helmet.Capacetes = items.Helmets;
        var pack = on.AddComponent<CarrMochila>();
        pack.Mochilas = items.Backpacks;
        pack.mocshilaentrega = items.DeliveryBackpack;
        // Two components of the same type sit on the rider, one per leg list; the item array and
        // the preference name given to each keep them apart.
        var legs = on.AddComponent<VestirRoupa>();
        legs.itens = items.LegChoices;
        legs.chave = PrefKeys.BermudasCalcas.Name;
        var trousers = on.AddComponent<VestirRoupa>();
        trousers.itens = items.Trousers;
        trousers.chave = PrefKeys.Idcalsa.Name;
        // Until a wearer starts, one item of each list shows.
        Show(items.Helmets, 0);
        Show(items.Backpacks, 0);
        Show(items.LegChoices, 0);
        Show(items.Trousers, 0);
    }

    private static void Show(GameObject[] items, int index)
    {
        for (int i = 0; i < items.Length; i++) items[i].SetActive(i == index);
    }

    /// <summary>
    /// Maps bone names to transforms once per rider. A bone absent from the skeleton is left out of
    /// the map, which is why Limb uses TryGetValue.
    /// </summary>
    private static Dictionary<string, Transform> Find(Transform skeleton)
    {
        var d = new Dictionary<string, Transform>();
        foreach (var (name, _, _) in Bones)
            if (skeleton.FindDeep(name) is { } t) d[name] = t;
        return d;
    }

    /// <summary>
    /// Covers part of the way from one bone to the next with a capsule, measured in the first
    /// bone's local space. For a 0.45 span at fraction 0.62, len is 0.279 and the centre sits
    /// 0.1395 along the span; the radius is added to the height to fill out the joint. The two
    /// bones must not coincide, since a zero span has no direction.
    /// </summary>
    private static void Limb(BoneFollower f, Transform under, Dictionary<string, Transform> bones, string from, string to, float radius, float fraction, Material mat)
    {
        if (!bones.TryGetValue(from, out var a) || !bones.TryGetValue(to, out var b)) return;
        var span = a.InverseTransformPoint(b.Position);
        float len = span.Length() * fraction;
        var go = GameObject.CreateChild(under, "Parte " + from[Prefix.Length..]);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Capsule(radius, len + radius);
        r.Material = mat;
        f.parts.Add(new BoneFollower.Part { part = go.Transform, bone = a, offset = Vector3.Normalize(span) * (len * 0.5f), rotation = Mathx.FromToRotation(Vector3.UnitY, span) });
    }

    /// <summary>
    /// Makes a piece that follows a bone through the BoneFollower. Details fixed to such a piece go
    /// through Child instead, which parents them to it and needs no follower entry.
    /// </summary>
    private static Transform Part(BoneFollower f, Transform under, Transform bone, string name, Mesh mesh, Material mat, Vector3 offset)
    {
        var go = GameObject.CreateChild(under, name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        f.parts.Add(new BoneFollower.Part { part = go.Transform, bone = bone, offset = offset });
        return go.Transform;
    }

    private static void Child(Transform parent, string name, Mesh mesh, Material mat, Vector3 at)
    {
        var r = GameObject.CreateChild(parent, name, at).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
    }

    private static Material Paint(string name, Vector4 color) => new(name) { Color = color };

    private static Mesh Box(float x, float y, float z) => Cached($"box {x} {y} {z}", () => Mesh.Box(x, y, z));

    /// <summary>A helmet shell: rounder and finer than the head, longer front to back, a little lower at the back of the neck.</summary>
    private static Mesh Helmet() => Cached("helmet", () =>
    {
        // Scaling the 0.145 sphere gives half-sizes of about 0.138 across, 0.133 up and 0.160
        // front to back.
        var m = Mesh.Sphere(0.145f, 20, 14);
        var scale = new Vector3(0.95f, 0.92f, 1.1f);
        var verts = m.Vertices.Select(v =>
        {
            // The lowest point goes from -0.145 to -0.133 by the scale, then to -0.167 by the neck
            // stretch below; points at Z 0.04 or more keep the plain scale, leaving the front edge
            // higher.
            var p = v * scale;
            // The back and sides reach down over the neck.
            if (p.Y < 0f && p.Z < 0.04f) p.Y *= 1.25f;
            return p;
        }).ToArray();
        // Normals are divided by the scale, not multiplied, and normalised again: under uneven
        // scaling that is what keeps them perpendicular to the surface.
        var normals = m.Normals.Select(n => Vector3.Normalize(n / scale)).ToArray();
        return Mesh.Create("Capacete", verts, m.Triangles, normals, null, m.Uv);
    });
    private static Mesh Capsule(float r, float h) => Cached($"capsule {r} {h}", () => Mesh.Capsule(r, h, 10, 3));

    /// <summary>
    /// Two threads may both run make for a new key, but GetOrAdd hands both the one mesh that was
    /// stored. Riders share the result, so changing a returned mesh would change it on all of them.
    /// </summary>
    private static Mesh Cached(string key, Func<Mesh> make) => meshes.GetOrAdd(key, _ => make());
}

using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace Empinada.Game.Scenes;

/// <summary>
/// The play scene's delivery jobs: pickup and drop-off points on the city's streets, the two marker templates with
/// their distance labels, the get-package and deliver buttons, the earnings label, and the minimap over a picture of
/// the city drawn once from above.
/// </summary>
public static class DeliveryWorld
{
    public const string GetButtonName = "GetPackageButton";
    public const string DeliverButtonName = "DeliverButton";
    public const string MoneyTextName = "MoneyText";
    public const string MinimapName = "Minimapa";
    public const float PointHeight = 1.2f;

    /// <summary>
    /// Pickup points (x, z) in the right-hand lane of streets running north, mid-block, spread over the city's
    /// districts (downtown, the park's edge, the industrial south, the houses); the last one is never drawn.
    /// </summary>
    public static readonly Vector2[] PickupPoints =
    [
        Lane(1, 0), Lane(-6, 6), Lane(7, -13), Lane(-9, -5), Lane(4, 9), Lane(-3, 2),
    ];

    /// <summary>Drop-off points, the same way; the last one is never drawn.</summary>
    public static readonly Vector2[] DropOffPoints =
    [
        Lane(-1, -2), Lane(13, 2), Lane(-12, 10), Lane(2, -8), Lane(-4, 5), Lane(2, 2),
    ];

    /// <summary>The right-hand lane of the north-bound street <paramref name="street"/>, in the middle of block row <paramref name="row"/>.</summary>
    private static Vector2 Lane(int street, int row) => new(street * 36f + 3f, row * 36f + 18f);

    public sealed record Parts(DeliverySystem System, Minimap Minimap, MinimapPicture Picture);

    /// <param name="cityHalfSize">Half the city's width: the minimap shows the square ±this around the origin.</param>
    public static Parts Build(Canvas hud, float cityHalfSize)
    {
        var root = new GameObject("Entregas");
        var system = root.AddComponent<DeliverySystem>();
        system.getPoints = Points(root, "Coleta", PickupPoints);
        system.deliverPoints = Points(root, "Entrega", DropOffPoints);
        system.getPackagePrefab = PickupMarker();
        system.deliverPackagePrefab = DropOffMarker();

        var get = UiFactory.CreateButton(hud.Transform, "PEGAR ENCOMENDA", new Vector2(320, 70), GetButtonName);
        get.GetComponent<RectTransform>()!.Anchor(RectTransform.Top, new Vector2(0, 210), new Vector2(320, 70));
        get.GetComponent<Image>()!.Color = new Vector4(0.45f, 0.9f, 0.45f, 1f);
        get.Clicked += system.RandomizeDeliverPackagePoint;
        BoundButton.Add(get, RideAction.Action);
        get.GameObject.SetActive(false);
        var deliver = UiFactory.CreateButton(hud.Transform, "ENTREGAR", new Vector2(320, 70), DeliverButtonName);
        deliver.GetComponent<RectTransform>()!.Anchor(RectTransform.Top, new Vector2(0, 210), new Vector2(320, 70));
        deliver.GetComponent<Image>()!.Color = new Vector4(1f, 0.65f, 0.25f, 1f);
        deliver.Clicked += () =>
        {
            system.AddMoney();
            system.RandomizeGetPackagePoint();
        };
        BoundButton.Add(deliver, RideAction.Action);
        deliver.GameObject.SetActive(false);
        system.getPackageBtn = get.GameObject;
        system.deliverPackageBtn = deliver.GameObject;

        var moneyBox = UiFactory.CreateImage(hud.Transform, new Vector4(0.05f, 0.06f, 0.09f, 0.7f), "Money");
        moneyBox.RectTransform.Anchor(RectTransform.TopRight, new Vector2(-95, 112), new Vector2(310, 44));
        var money = UiFactory.CreateLabel(moneyBox.Transform, "", 30f, TextAlign.MiddleCenter, new Vector4(0.5f, 1f, 0.5f, 1f), MoneyTextName);
        money.RectTransform.Stretch();
        system.moneyText = money;

        var (minimap, picture) = BuildMinimap(hud, cityHalfSize, system);
        return new Parts(system, minimap, picture);
    }

    private static GameObject?[] Points(GameObject root, string name, Vector2[] at)
    {
        var points = new GameObject?[at.Length];
        for (int i = 0; i < at.Length; i++)
        {
            var p = new GameObject($"{name} {i}");
            p.Transform.SetParent(root.Transform, false);
            p.Transform.Position = new Vector3(at[i].X, PointHeight, at[i].Y);
            points[i] = p;
        }
        return points;
    }

    private static Material Glow(string name, Vector4 color)
    {
        var m = new Material(name) { Color = color, EmissionColor = color * 0.8f, Unlit = true };
        m.EmissionEnabled = true;
        return m;
    }

    private static GameObject Column(Transform parent, Material paint)
    {
        var column = GameObject.CreateChild(parent, "Coluna", new Vector3(0, 3f - PointHeight, 0));
        var r = column.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cylinder(0.9f, 6f, 20);
        r.Material = paint;
        r.CastShadows = false;
        return column;
    }

    /// <summary>The distance text, floating above its parent (the point the distance is measured to).</summary>
    private static GameObject Label(Transform parent, string name)
    {
        var label = GameObject.CreateChild(parent, name, new Vector3(0, 3f, 0));
        var text = label.AddComponent<WorldText>();
        text.Height = 1.5f;
        text.ScaleWithObject = true;
        text.MaxDistance = 2000f;
        text.KeepClearOfInterface = true;
        text.Color = Vector4.One;
        return label;
    }

    /// <summary>The pickup marker: a green column, then (second child) its distance label, then the parcel.</summary>
    private static GameObject PickupMarker()
    {
        var t = GameObject.CreateTemplate("Marcador de coleta");
        Column(t.Transform, Glow("Coleta", new Vector4(0.3f, 1f, 0.4f, 0.9f)));
        var point = GameObject.CreateChild(t.Transform, "Distancia", Vector3.Zero);
        point.AddComponent<DeliveryDistance>();
        Label(point.Transform, "Texto");
        var parcel = GameObject.CreateChild(t.Transform, "Pacote", Vector3.Zero);
        var pr = parcel.AddComponent<MeshRenderer>();
        pr.Mesh = Mesh.Box(0.6f, 0.45f, 0.6f);
        pr.Material = new Material("Pacote") { Color = new Vector4(0.75f, 0.55f, 0.3f, 1f) };
        return t;
    }

    /// <summary>The drop-off marker: its root carries the distance label's behaviour; an orange column.</summary>
    private static GameObject DropOffMarker()
    {
        var t = GameObject.CreateTemplate("Marcador de entrega");
        t.AddComponent<DeliveryDistance>();
        Label(t.Transform, "Texto");
        Column(t.Transform, Glow("Entrega", new Vector4(1f, 0.55f, 0.15f, 0.9f)));
        return t;
    }

    private static (Minimap, MinimapPicture) BuildMinimap(Canvas hud, float half, DeliverySystem system)
    {
        const float size = 196f;
        var panel = UiFactory.CreateImage(hud.Transform, new Vector4(0.05f, 0.06f, 0.09f, 0.85f), MinimapName);
        panel.RectTransform.Anchor(RectTransform.TopRight, new Vector2(-210, 166), new Vector2(size + 8, size + 8));
        panel.RaycastTarget = false;
        var map = UiFactory.CreateImage(panel.Transform, Vector4.One, "Mapa");
        map.RectTransform.Stretch(4, 4, 4, 4);
        map.RaycastTarget = false;
        map.GameObject.AddComponent<RectMask>();
        var target = Icon(map.Transform, "Alvo", new Vector4(1f, 0.85f, 0.2f, 1f), 12f);
        var icon = Icon(map.Transform, "Jogador", new Vector4(0.2f, 0.6f, 1f, 1f), 14f);

        var minimap = map.GameObject.AddComponent<Minimap>();
        // Map units per metre: x mirrored so east is to the right (the icon formula subtracts), z up the map.
        minimap.ReferencePoints = [new Vector3(-size, size, 0), new Vector3(2f * half, 2f * half, 0)];
        minimap.offset = new Vector2(size / 2f, size / 2f);
        minimap.player = icon;
        var follow = map.GameObject.AddComponent<MinimapTarget>();
        follow.system = system;
        follow.icon = target;

        var picture = map.GameObject.AddComponent<MinimapPicture>();
        picture.halfSize = half;
        picture.image = map;
        return (minimap, picture);
    }

    private static RectTransform Icon(Transform parent, string name, Vector4 color, float size)
    {
        var img = UiFactory.CreateImage(parent, color, name);
        img.RaycastTarget = false;
        var rt = img.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(size, size);
        return rt;
    }
}

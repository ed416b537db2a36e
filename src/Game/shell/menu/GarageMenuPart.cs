/*
 * Builds the garage once, when the menu is assembled, and then leaves it to event handlers. Build
 * loads the lock settings, puts up the showroom, and creates a model per catalogue bike plus a
 * panel per locked one. It hands these, with the bar's widgets, to a SelectMoto component, which
 * from then on decides what is visible and saves the choice. The bike index ties it together:
 * catalogue, settings, model arrays and stored values use the same number. CarregarMoto works the
 * home stand from its own set of models.
 */
using System.Globalization;
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Menu;

/// <summary>
/// The garage: a lit showroom south of the menu's city with every catalogue bike on a turning stand (one shown at a
/// time), the browse, select, back-to-chosen and solo play buttons, and a lock panel with its unlock link for each
/// bike that starts locked. A second stand by the home view shows the bike to ride.
/// </summary>
internal sealed class GarageMenuPart : IMenuPart
{
    public const string ScreenId = "garage";
    /// <summary>
    /// Names the camera viewpoint; the screen refers to it by this same string, so both calls in
    /// Build must use it.
    /// </summary>
    public const string Viewpoint = "Garagem";
    /// <summary>
    /// World origin of the showroom. The camera viewpoint is computed from it, so room and camera
    /// move together when it changes.
    /// </summary>
    public static readonly Vector3 StandPosition = new(0, 0, -130);
    /// <summary>
    /// HomeMenuPart aims its camera at this spot with literal coordinates, so moving the stand
    /// means changing that viewpoint too.
    /// </summary>
    public static readonly Vector3 HomeStandPosition = new(1.5f, 0, -33);

    public void Build(MenuContext menu)
    {
        var settings = LoadSettings();
        var showroom = BuildShowroom();
        var turntable = new GameObject("Turntable");
        turntable.Transform.SetParent(showroom.Transform, false);
        turntable.Transform.LocalPosition = new Vector3(0, 0.35f, 0);
        turntable.AddComponent<Turntable>();

        // The camera stands at (2.3, 1.6, -133.3) and looks at (0.45, 0.55, -130), a little to the
        // side of the stand's centre.
        menu.AddViewpointLookingAt(Viewpoint, StandPosition + new Vector3(2.3f, 1.6f, -3.3f), StandPosition + new Vector3(0.45f, 0.55f, 0));
        var screen = menu.AddScreen(ScreenId, "GARAGEM", Viewpoint);
        menu.AddHomeButton("JOGAR", "GarageButton", MenuOrder.Garage, () => menu.Navigator.Show(ScreenId));

        // Lives on the navigator's object, not under the garage screen, which stays hidden until
        // it is shown.
        var garage = menu.Navigator.GameObject.AddComponent<SelectMoto>();
        int count = BikeCatalog.Count;
        var bikes = new SelectMoto.Bike[count];
        var panels = new List<GameObject?>();
        // The loop index is also what the store keeps as the chosen bike and in the unlock keys,
        // so reordering the catalogue changes which bike a saved value means.
        for (int i = 0; i < count; i++)
        {
            var model = BikeModels.Create(i, turntable.Transform);
            var slot = settings.For(i);
            // A PanelSelected of -1 means no panel: SetBikeActive checks the range before
            // indexing. isUnlocked is left false here because SelectMoto.Start reads it from the
            // store.
            bikes[i] = new SelectMoto.Bike { bikeObj = model, needToUnlock = slot.needToUnlock, PanelSelected = -1 };
            if (slot.needToUnlock)
            {
                // The count is read before the add, so it is the index the new panel gets. If only
                // bikes 1 and 3 start locked, they get panels 0 and 1.
                bikes[i].PanelSelected = panels.Count;
                panels.Add(BuildLockPanel(screen.Body, i, slot.unlockLink));
            }
        }
        // SelectMoto.Start loops over these bikes and shows the stored one, so the arrays must be
        // filled before it runs.
        garage.bikes = bikes;
        garage.SubscribePanels = panels.ToArray();

        // The bottom bar: browse, the bike's name and index, select, back to the chosen bike, play alone.
        var bar = UiFactory.CreateImage(screen.Body.Transform, new Vector4(0.05f, 0.06f, 0.09f, 0.8f), "GarageBar");
        // Vertical anchors run downwards, so y = 1 is the bottom edge. The bar spans the full
        // width and rises 150 units from there.
        bar.RectTransform.AnchorMin = new Vector2(0, 1);
        bar.RectTransform.AnchorMax = new Vector2(1, 1);
        bar.RectTransform.Pivot = new Vector2(0.5f, 1);
        bar.RectTransform.SizeDelta = new Vector2(0, 150);
        // Places a button by its left edge, 18 units below the bar's middle. In the 1280-unit
        // reference width the row runs from 30 to 1250 (1030 + 220), with 120 to 460 left for the
        // labels between the arrows.
        Button Make(string text, string name, float x, float w, Action click)
        {
            var b = UiFactory.CreateButton(bar.Transform, text, new Vector2(w, 60), name);
            b.GetComponent<RectTransform>()!.Anchor(RectTransform.Left, new Vector2(x, 18), new Vector2(w, 60));
            b.Clicked += click;
            return b;
        }
        Make("<", "PrevBikeButton", 30, 80, () => garage.MoveIndex(-1));
        Make(">", "NextBikeButton", 470, 80, () => garage.MoveIndex(+1));
        var select = Make("SELECIONAR", "SelectButton", 590, 220, garage.SelectMotoAndSave);
        Make("ESCOLHIDA", "GoToSelectedButton", 830, 180, garage.GoToSelectedMoto);
        // PlayGame stores only the game mode, so a bike merely browsed to does not become the
        // chosen one.
        var play = Make("JOGAR", "PlayButton", 1030, 220, garage.PlayGame);
        play.GetComponent<Image>()!.Color = new Vector4(0.35f, 0.85f, 0.4f, 1f);
        garage.SelectBtn = select.GameObject;

        var name = UiFactory.CreateLabel(bar.Transform, "", 30f, TextAlign.MiddleCenter, MenuContext.AccentColor, "BikeName");
        name.RectTransform.Anchor(RectTransform.Left, new Vector2(120, 6), new Vector2(340, 40));
        var index = UiFactory.CreateLabel(bar.Transform, "", 20f, TextAlign.MiddleCenter, Vector4.One, "BikeIdText");
        index.RectTransform.Anchor(RectTransform.Left, new Vector2(120, 42), new Vector2(340, 30));
        // The negative offset puts the stats above the name (6), with the index line (42) below
        // it.
        var stats = UiFactory.CreateLabel(bar.Transform, "", 20f, TextAlign.MiddleCenter, new Vector4(1, 1, 1, 0.8f), "BikeStats");
        stats.RectTransform.Anchor(RectTransform.Left, new Vector2(120, -32), new Vector2(340, 30));
        garage.bikeIdText = index;
        var confirm = UiFactory.CreateImage(screen.Body.Transform, new Vector4(0.1f, 0.35f, 0.15f, 0.92f), "SelectConfirmation");
        // 170 units up from the bottom leaves a gap of 20 above the 150-unit bar.
        confirm.RectTransform.Anchor(RectTransform.Bottom, new Vector2(0, -170), new Vector2(420, 56));
        // The banner lies over the screen, so it must not catch clicks meant for what is behind
        // it.
        confirm.RaycastTarget = false;
        // SelectMotoAndSave looks this label up among the banner's children, inactive ones
        // included, and writes the text before showing it.
        UiFactory.CreateLabel(confirm.Transform, "", 28f, TextAlign.MiddleCenter, Vector4.One, "Text").RectTransform.Stretch(8, 4, 8, 4);
        confirm.GameObject.SetActive(false);
        garage.confirmation = confirm.GameObject;
        // SetBikeActive raises this even for a stored index outside the catalogue, hence the range
        // check, which blanks both labels instead of asking for a missing bike.
        garage.BikeShown += i =>
        {
            if (i < 0 || i >= count) { name.Text = ""; stats.Text = ""; return; }
            var d = BikeCatalog.Get(i);
            name.Text = d.displayName;
            // The factor 3.6 turns metres per second into km/h: a topSpeed of 50 shows as 180.
            stats.Text = string.Format(CultureInfo.InvariantCulture, "{0} marchas · {1:0} km/h · {2:0} kg",
                d.engine.numOfGears, d.engine.topSpeed * 3.6f, d.body.mass);
        };

        BuildHomeStand(menu);
    }

    /// <summary>
    /// A malformed file is logged and replaced by default settings, so the menu still gets built.
    /// Only InvalidDataException is handled; other exceptions reach the caller of Build.
    /// </summary>
    private static GarageSettings LoadSettings()
    {
        try
        {
            return GarageSettings.Load(GarageSettings.DefaultPath);
        }
        catch (InvalidDataException e)
        {
            Log.Error("Configuração da garagem inválida: " + e.Message);
            return new GarageSettings();
        }
    }

    /// <summary>
    /// Returns the panel hidden; SetBikeActive shows it while its bike is locked. As a child of the
    /// screen's body it also disappears with the screen.
    /// </summary>
    private static GameObject BuildLockPanel(RectTransform body, int bikeIndex, string link)
    {
        var panel = UiFactory.CreateImage(body.Transform, new Vector4(0.1f, 0.05f, 0.05f, 0.85f), "LockPanel" + bikeIndex.ToString(CultureInfo.InvariantCulture));
        panel.RectTransform.Anchor(RectTransform.TopRight, new Vector2(-30, 90), new Vector2(380, 220));
        var text = UiFactory.CreateLabel(panel.Transform, "MOTO BLOQUEADA\nSiga o link para liberar esta moto.", 24f, TextAlign.MiddleCenter, Vector4.One, "Text");
        text.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 24), new Vector2(350, 100));
        var button = UiFactory.CreateButton(panel.Transform, "DESBLOQUEAR", new Vector2(260, 60), "UnlockButton" + bikeIndex.ToString(CultureInfo.InvariantCulture));
        button.GetComponent<RectTransform>()!.Anchor(RectTransform.Bottom, new Vector2(0, -20), new Vector2(260, 60));
        button.GetComponent<Image>()!.Color = new Vector4(1f, 0.8f, 0.3f, 1f);
        // Each button carries its own bike's link in this component, and the click goes there
        // rather than straight to SelectMoto.
        var linkBehaviour = button.GameObject.AddComponent<Link>();
        linkBehaviour.LinkToOpen = link;
        button.Clicked += linkBehaviour.UnlockMoto;
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>The showroom: floor, walls, a round stand with a glowing rim and ceiling lamps.</summary>
    private static GameObject BuildShowroom()
    {
        var room = new GameObject("Showroom");
        // The pieces below are placed relative to this root, with the floor's top at height 0.
        room.Transform.Position = StandPosition;
        var floor = SceneKit.Paint("Piso da garagem", 0.32f, 0.33f, 0.36f);
        var wall = SceneKit.Paint("Parede da garagem", 0.78f, 0.76f, 0.72f);
        var stand = SceneKit.Paint("Suporte", 0.12f, 0.12f, 0.14f);
        // The rim and the light strip on the back wall share this material, so a change of colour
        // shows on both.
        var glow = new Material("Luz do suporte") { Color = new Vector4(1f, 0.75f, 0.3f, 1f), EmissionColor = new Vector4(1f, 0.7f, 0.25f, 1f) };
        glow.EmissionEnabled = true;
        var lamp = new Material("Lâmpada") { Color = Vector4.One, EmissionColor = new Vector4(1f, 1f, 0.95f, 1f) };
        lamp.EmissionEnabled = true;
        SceneKit.Block("Piso", new Vector3(0, -0.05f, 0), new Vector3(20, 0.1f, 20), floor, room.Transform);
        // Walls close the back and the sides only; the side the camera looks in from stays open.
        SceneKit.Block("Parede fundo", new Vector3(0, 3f, 6f), new Vector3(20, 6, 0.3f), wall, room.Transform);
        SceneKit.Block("Parede esquerda", new Vector3(-7f, 3f, 0), new Vector3(0.3f, 6, 20), wall, room.Transform);
        SceneKit.Block("Parede direita", new Vector3(7f, 3f, 0), new Vector3(0.3f, 6, 20), wall, room.Transform);
        var disc = new GameObject("Suporte");
        disc.Transform.SetParent(room.Transform, false);
        // Half the disc's 0.3 height, so it rests on the floor with its top at 0.3, just under the
        // turntable's 0.35.
        disc.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
        disc.AddComponent<MeshRenderer>().Mesh = Mesh.Cylinder(1.8f, 0.3f, 40);
        disc.GetComponent<MeshRenderer>()!.Material = stand;
        var rim = new GameObject("Borda iluminada");
        rim.Transform.SetParent(room.Transform, false);
        rim.Transform.LocalPosition = new Vector3(0, 0.12f, 0);
        // A radius 0.1 wider than the disc's leaves a glowing ring visible around it.
        rim.AddComponent<MeshRenderer>().Mesh = Mesh.Cylinder(1.9f, 0.12f, 40);
        rim.GetComponent<MeshRenderer>()!.Material = glow;
        for (int i = -1; i <= 1; i++)
            SceneKit.Block("Lâmpada", new Vector3(i * 2.5f, 5.8f, 1f), new Vector3(1.6f, 0.1f, 0.4f), lamp, room.Transform);
        SceneKit.Block("Faixa de luz", new Vector3(0, 4.5f, 5.8f), new Vector3(12f, 0.25f, 0.1f), glow, room.Transform);
        return room;
    }

    /// <summary>The home view's stand: the bike to ride, shown by <see cref="CarregarMoto"/>.</summary>
    private static void BuildHomeStand(MenuContext menu)
    {
        var stand = new GameObject("Chosen bike stand");
        stand.Transform.Position = HomeStandPosition;
        stand.Transform.Rotation = Mathx.Euler(0, -70, 0); // side-on to the home view
        var disc = new GameObject("Suporte");
        disc.Transform.SetParent(stand.Transform, false);
        disc.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        disc.AddComponent<MeshRenderer>().Mesh = Mesh.Cylinder(1.6f, 0.2f, 40);
        disc.GetComponent<MeshRenderer>()!.Material = SceneKit.Paint("Suporte", 0.12f, 0.12f, 0.14f);
        // A key light from the camera's side and a cool rim from behind pick the bike out of the street.
        foreach (var (name, at, colour, intensity) in new[]
        {
            ("Luz principal", new Vector3(-1.6f, 2.2f, -2.2f), new Vector4(1f, 0.9f, 0.75f, 1f), 1.3f),
            ("Luz de contorno", new Vector3(1.2f, 1.8f, 2.4f), new Vector4(0.6f, 0.75f, 1f, 1f), 0.9f),
        })
        {
            var go = new GameObject(name);
            // Placed in world space and not parented to the stand, so the stand's -70 degree turn
            // does not swing the lights around.
            go.Transform.Position = HomeStandPosition + at;
            var light = go.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = colour;
            light.Intensity = intensity;
            light.Range = 6f;
        }
        // SelectMotoAndSave finds this component by type and calls Show with the new index, so the
        // array below must keep catalogue order.
        var shown = menu.Navigator.GameObject.AddComponent<CarregarMoto>();
        var models = new GameObject?[BikeCatalog.Count];
        for (int i = 0; i < models.Length; i++)
        {
            models[i] = BikeModels.Create(i, stand.Transform);
            // Adds the disc's height to whatever offset the model already has, so the bike stands
            // on top of it.
            models[i]!.Transform.LocalPosition += new Vector3(0, 0.2f, 0);
        }
        shown.bike = models;
    }
}

/// <summary>Turns its object slowly about the vertical (the garage's display stand).</summary>
public sealed class Turntable : Behaviour
{
    /// <summary>
    /// At 12 degrees a second a full turn takes 30 seconds.
    /// </summary>
    public float degreesPerSecond = 12f;

    protected override void Update() => Transform.Rotate(new Vector3(0, degreesPerSecond * Time.DeltaTime, 0));
}

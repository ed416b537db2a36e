/*
 * Assembles the workshop in code and wires it to one OficinaSystem, which Build returns. Build
 * places a root on the ground, hangs the holding spot and the canopy under it, adds the system,
 * then creates the enter button in the given HUD and a separate canvas for the panel. Both ways
 * through the door use the same call: the enter button runs EnterOficina(true), and the back
 * button or a cancel runs EnterOficina(false). The panel is built last because its back button
 * captures the system.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace Empinada.Game.Scenes;

/// <summary>
/// The play scene's workshop: a canopy with its sign over the place where the bike is held, the enter button in the
/// riding HUD, and the workshop panel (category and piece lists, back button, slot dropdown and colour picker).
/// </summary>
public static class WorkshopPlace
{
    public const string EnterButtonName = "EnterOficinaButton";
    public const string BackButtonName = "OficinaBackButton";

    /// <summary>The workshop at a place on the ground; <paramref name="hideInside"/> are hidden while the player is inside (the chat).</summary>
    public static OficinaSystem Build(Vector3 place, float headingDegrees, Canvas hud, params GameObject[] hideInside)
    {
        var root = new GameObject("Oficina");
        root.Transform.Position = place;
        root.Transform.Rotation = Mathx.Euler(0, headingDegrees, 0);
        var spot = new GameObject("Lugar da oficina");
        // As a child of the root, the spot turns with the workshop's heading.
        spot.Transform.SetParent(root.Transform, false);
        spot.Transform.LocalPosition = new Vector3(0, 0.2f, 0); // the bike's body height, like the spawn points
        BuildCanopy(root.Transform);

        // The references are filled in only after AddComponent returns, so nothing that runs
        // inside that call can rely on them.
        var system = root.AddComponent<OficinaSystem>();
        system.oficinaPlace = spot;
        system.ControllerCanvas = hud.GameObject;
        system.objsToDeactivate = hideInside;

        var enter = UiFactory.CreateButton(hud.Transform, "OFICINA", new Vector2(220, 70), EnterButtonName);
        enter.GetComponent<RectTransform>()!.Anchor(RectTransform.Top, new Vector2(0, 130), new Vector2(220, 70));
        enter.GetComponent<Image>()!.Color = new Vector4(1f, 0.78f, 0.3f, 1f);
        enter.Clicked += () => system.EnterOficina(true);
        BoundButton.Add(enter, RideAction.Action);
        // The button starts hidden and nothing here shows it again; that is left to the system,
        // which receives it on the next line.
        enter.GameObject.SetActive(false);
        system.enterOficinaBtn = enter.GameObject;

        system.oficinaCanvas = BuildPanel(system).GameObject;
        return system;
    }

    private static Canvas BuildPanel(OficinaSystem system)
    {
        var canvas = UiFactory.CreateCanvas("Canvas Oficina", sortOrder: 5);
        var column = UiFactory.CreateImage(canvas.Transform, new Vector4(0.05f, 0.06f, 0.09f, 0.8f), "Coluna");
        // Both anchors lie on the left edge, from one end to the other, so the column follows the
        // screen's height. That is why SizeDelta gives a width of 300 and a height of 0: the
        // height is only an addition to the stretched one. The pivot on the left makes the width
        // extend inwards.
        column.RectTransform.AnchorMin = new Vector2(0, 0);
        column.RectTransform.AnchorMax = new Vector2(0, 1);
        column.RectTransform.Pivot = new Vector2(0, 0.5f);
        column.RectTransform.SizeDelta = new Vector2(300, 0);
        var title = UiFactory.CreateLabel(column.Transform, "OFICINA", 40f, TextAlign.MiddleCenter, new Vector4(1f, 0.85f, 0.3f, 1f), "Title");
        title.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 50), new Vector2(280, 60));
        var back = UiFactory.CreateButton(column.Transform, "VOLTAR", new Vector2(240, 56), BackButtonName);
        // Vertical offsets grow downwards, so the title uses +50 from the top and this button -24
        // to stay above the bottom edge.
        back.GetComponent<RectTransform>()!.Anchor(RectTransform.Bottom, new Vector2(0, -24), new Vector2(240, 56));
        back.Clicked += () => system.EnterOficina(false);
        // Keys and pad move through the panel; Escape or the east button act as "VOLTAR".
        canvas.GameObject.AddComponent<FocusScope>().Cancel = back.Click;
        var contents = UiFactory.CreateRect("Contents", column.Transform);
        // The height is 0 because the rows are stacked by the layout group; 260 matches the width
        // of the button templates. With 58-high rows and a spacing of 10, each row starts 68 below
        // the previous one.
        contents.Anchor(RectTransform.Top, new Vector2(0, 100), new Vector2(260, 0));
        contents.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = 10f;

        var selector = UiFactory.CreateImage(canvas.Transform, new Vector4(0.05f, 0.06f, 0.09f, 0.8f), "ColorSelector");
        selector.RectTransform.Anchor(RectTransform.TopRight, new Vector2(-20, 20), new Vector2(380, 380));
        var slotLabel = UiFactory.CreateLabel(selector.Transform, "Cor", 24f, TextAlign.MiddleLeft, Vector4.One, "SlotLabel");
        slotLabel.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(20, 14), new Vector2(80, 44));
        var dropdown = UiFactory.CreateDropdown(selector.Transform, new Vector2(240, 44), name: "SlotDropdown");
        dropdown.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(110, 14), new Vector2(240, 44));
        dropdown.GameObject.AddComponent<OficinaDropdownController>().dropdown = dropdown;
        var picker = ColorPicker.Create(selector.Transform, new Vector2(350, 290));
        // Starts at 72, below the dropdown, which ends at 14 + 44 = 58, and ends at 362 inside the
        // 380-high selector.
        picker.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(15, 72), new Vector2(350, 290));
        picker.GameObject.AddComponent<OficinaColorPickerController>().picker = picker;
        // Later siblings draw on top, and the picker was created after the dropdown. Without this
        // step the picker would cover the open list.
        dropdown.Transform.SetAsLastSibling(); // its open list over the picker

        var menu = column.GameObject.AddComponent<OficinaMenu>();
        menu.ContentsPanel = contents.GameObject;
        menu.ColorSelector = selector.GameObject;
        // The two templates differ in the picture child: categories have the label alone, pieces
        // have both. Code that fills them by child index depends on that order.
        menu.categoriaPrefab = ButtonTemplate("Categoria", withImage: false);
        menu.PiecePrefab = ButtonTemplate("Peça", withImage: true);
        return canvas;
    }

    /// <summary>A list button template: its label first, and for pieces a picture as the second child.</summary>
    private static GameObject ButtonTemplate(string name, bool withImage)
    {
        var root = GameObject.CreateTemplate(name);
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(260, 58);
        root.AddComponent<Image>().Color = UiFactory.ButtonColor;
        root.AddComponent<Button>();
        var text = GameObject.CreateTemplate("Text");
        text.Transform.SetParent(root.Transform, false);
        // The left inset grows from 10 to 64 when there is a picture, so the label's area leaves
        // room for it.
        text.AddComponent<RectTransform>().Stretch(withImage ? 64 : 10, 4, 10, 4);
        var label = text.AddComponent<Label>();
        label.FontSize = 26f;
        label.Alignment = TextAlign.MiddleCenter;
        label.Color = UiFactory.TextColor;
        if (withImage)
        {
            var pic = GameObject.CreateTemplate("Imagem");
            pic.Transform.SetParent(root.Transform, false);
            pic.AddComponent<RectTransform>().Anchor(RectTransform.Left, new Vector2(32, 0), new Vector2(48, 48));
            pic.AddComponent<Image>().Color = new Vector4(0.3f, 0.3f, 0.34f, 1f);
            // The picture must not catch the pointer, so that a press on it reaches the button
            // behind.
            pic.GetComponent<Image>()!.RaycastTarget = false;
        }
        return root;
    }

    /// <summary>A canopy on four posts with a sign, over the place; the posts stand clear of the riding line.</summary>
    private static void BuildCanopy(Transform root)
    {
        var post = SceneKit.Paint("Poste da oficina", 0.25f, 0.25f, 0.28f);
        var roof = SceneKit.Paint("Telhado da oficina", 0.85f, 0.35f, 0.15f);
        // Made directly rather than with Paint, which sets no emission. The glow needs both the
        // emission colour and the switch below.
        var sign = new Material("Placa da oficina") { Color = new Vector4(1f, 0.85f, 0.3f, 1f), EmissionColor = new Vector4(0.9f, 0.7f, 0.2f, 1f) };
        sign.EmissionEnabled = true;
        var floor = SceneKit.Paint("Piso da oficina", 0.4f, 0.4f, 0.44f);
        // Only 0.01 thick and without a collider, so the floor is a drawn surface and wheels do
        // not meet an edge.
        SceneKit.Block("Piso", new Vector3(0, 0.005f, 0), new Vector3(5f, 0.01f, 5f), floor, root);
        // Posts are 0.2 wide and centred at ±2.6, so their inner faces stand at ±2.5, right at the
        // edge of the 5-wide floor, leaving 5 units clear between them.
        foreach (var (x, z) in new[] { (-2.6f, -2.6f), (2.6f, -2.6f), (-2.6f, 2.6f), (2.6f, 2.6f) })
        {
            var p = SceneKit.Block("Poste", new Vector3(x, 2f, z), new Vector3(0.2f, 4f, 0.2f), post, root);
            // Block draws only, so posts get a collider here; the roof and sign stay without one.
            p.AddComponent<BoxCollider>();
        }
        // The heights stack: posts end at 4, the roof fills 4 to 4.2, and the sign stands on it
        // from 4.2 to 5. A change to one means moving those above it.
        SceneKit.Block("Telhado", new Vector3(0, 4.1f, 0), new Vector3(6f, 0.2f, 6f), roof, root);
        SceneKit.Block("Placa", new Vector3(0, 4.6f, -3f), new Vector3(3f, 0.8f, 0.1f), sign, root);
    }
}

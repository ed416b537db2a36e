using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace Empinada.Game.Menu;

/// <summary>
/// What a menu part builds into: the scene, the menu canvas, the home side panel (buttons and widgets ordered by
/// <see cref="MenuOrder"/>), the top bar (balances), screens switched by the <see cref="MenuNavigator"/>, and the
/// camera viewpoints of <see cref="CameraMover"/>.
/// </summary>
public sealed class MenuContext
{
    public static readonly Vector4 AccentColor = new(1f, 0.85f, 0.3f, 1f);

    private readonly List<(int Order, Transform Entry)> homeEntries = new();

    internal MenuContext(Scene scene, Camera camera, Canvas canvas, RectTransform homePanel, RectTransform homeStack,
        RectTransform topBar, MenuNavigator navigator, CameraMover cameraMover)
    {
        Scene = scene;
        MainCamera = camera;
        Canvas = canvas;
        HomePanel = homePanel;
        HomeStack = homeStack;
        TopBar = topBar;
        Navigator = navigator;
        CameraMover = cameraMover;
    }

    public Scene Scene { get; }
    public Camera MainCamera { get; }

    /// <summary>The menu's interface canvas (1280x720 reference).</summary>
    public Canvas Canvas { get; }

    /// <summary>The side panel shown at home (420 units wide on the left).</summary>
    public RectTransform HomePanel { get; }

    /// <summary>The vertical stack of home entries inside the side panel.</summary>
    public RectTransform HomeStack { get; }

    /// <summary>A strip along the top right, over every screen (balances live here); place children with Anchor.</summary>
    public RectTransform TopBar { get; }

    public MenuNavigator Navigator { get; }
    public CameraMover CameraMover { get; }

    /// <summary>A button in the home stack at the given order (see <see cref="MenuOrder"/>).</summary>
    public Button AddHomeButton(string text, string name, int order, Action onClick, float height = 64f)
    {
        var button = UiFactory.CreateButton(HomeStack.Transform, text, new Vector2(300, height), name);
        button.Clicked += onClick;
        Place(button.Transform, order);
        return button;
    }

    /// <summary>An empty box in the home stack at the given order, for a part's own widgets (the nickname field).</summary>
    public RectTransform AddHomeWidget(string name, float height, int order)
    {
        var box = UiFactory.CreateRect(name, HomeStack.Transform);
        box.SizeDelta = new Vector2(300, height);
        Place(box.Transform, order);
        return box;
    }

    /// <summary>
    /// A screen: hidden until <see cref="MenuNavigator.Show"/>, with its title and a "VOLTAR" button (named
    /// "<paramref name="id"/>BackButton") that goes back home. Its body is transparent over the 3D view.
    /// </summary>
    public MenuScreen AddScreen(string id, string title, string? viewpoint = null)
    {
        var root = UiFactory.CreateRect("Screen " + id, Canvas.Transform).Stretch();
        var bar = UiFactory.CreateImage(root.Transform, new Vector4(0.05f, 0.06f, 0.09f, 0.75f), "TitleBar");
        bar.RectTransform.AnchorMin = new Vector2(0, 0);
        bar.RectTransform.AnchorMax = new Vector2(1, 0);
        bar.RectTransform.Pivot = new Vector2(0.5f, 0);
        bar.RectTransform.SizeDelta = new Vector2(0, 80);
        var back = UiFactory.CreateButton(bar.Transform, "VOLTAR", new Vector2(170, 56), id + "BackButton");
        back.GetComponent<RectTransform>()!.Anchor(RectTransform.Left, new Vector2(20, 0), new Vector2(170, 56));
        back.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        back.Clicked += Navigator.Back;
        var label = UiFactory.CreateLabel(bar.Transform, title, 40f, TextAlign.MiddleCenter, AccentColor, "Title");
        label.RectTransform.Anchor(RectTransform.Middle, Vector2.Zero, new Vector2(600, 70));
        var body = UiFactory.CreateRect("Body", root.Transform).Stretch(0, 80, 0, 0);
        TopBar.Transform.SetAsLastSibling();
        var screen = new MenuScreen(id, title, root.GameObject, body, viewpoint);
        Navigator.Add(screen);
        return screen;
    }

    /// <summary>A named camera viewpoint (position and Euler angles in degrees) the menu can glide to.</summary>
    public void AddViewpoint(string name, Vector3 position, Vector3 eulerDegrees) =>
        CameraMover.cameraPositions.Add(new CameraMover.CameraPositionRotation
        {
            positionName = name,
            position = position,
            rotation = eulerDegrees,
        });

    /// <summary>A viewpoint at a position looking at a point.</summary>
    public void AddViewpointLookingAt(string name, Vector3 position, Vector3 target) =>
        AddViewpoint(name, position, Mathx.ToEuler(Mathx.LookRotation(target - position)));

    private void Place(Transform entry, int order)
    {
        int index = homeEntries.Count(e => e.Order <= order);
        homeEntries.Insert(index, (order, entry));
        entry.SetSiblingIndex(index);
    }
}

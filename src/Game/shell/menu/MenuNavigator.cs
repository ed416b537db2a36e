using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.UI;

namespace Empinada.Game.Menu;

/// <summary>
/// Switches the menu between its home (the side panel) and one screen at a time (garage, rooms, options…). Opening
/// a screen hides the home panel and every other screen and glides the camera to the screen's viewpoint; Back (the
/// screen's "VOLTAR" button or Escape) returns home. Escape at home quits the game.
/// </summary>
public sealed class MenuNavigator : Behaviour
{
    private readonly Dictionary<string, MenuScreen> screens = new(StringComparer.Ordinal);

    /// <summary>The side panel shown at home.</summary>
    public GameObject? Home { get; set; }

    /// <summary>Where the camera rests at home.</summary>
    public string? HomeViewpoint { get; set; }

    public CameraMover? Camera { get; set; }

    /// <summary>Runs when Escape is pressed at home (the menu's quit).</summary>
    public Action? QuitAtHome { get; set; }

    /// <summary>The open screen; null at home.</summary>
    public MenuScreen? Current { get; private set; }

    public bool AtHome => Current is null;

    /// <summary>Raised after every switch with the id of the screen now open (null for home).</summary>
    public event Action<string?>? Switched;

    public IReadOnlyCollection<MenuScreen> Screens => screens.Values;

    public MenuScreen? Find(string id) => screens.GetValueOrDefault(id);

    internal void Add(MenuScreen screen)
    {
        if (!screens.TryAdd(screen.Id, screen))
            throw new InvalidOperationException($"menu screen '{screen.Id}' is declared twice");
        screen.Root.SetActive(false);
    }

    /// <summary>Opens a screen by id; an unknown id logs an error and leaves the menu as it is.</summary>
    public void Show(string id)
    {
        if (!screens.TryGetValue(id, out var screen))
        {
            Log.Error($"Tela de menu desconhecida: {id}");
            return;
        }
        if (AtHome) openedFrom = EventSystem.Current?.Focused;
        foreach (var s in screens.Values) if (s != screen) s.Root.SetActive(false);
        Home?.SetActive(false);
        screen.Root.SetActive(true);
        Current = screen;
        if (screen.Viewpoint is { } vp) Camera?.MoveToPositionByName(vp);
        screen.RaiseOpened();
        Switched?.Invoke(id);
    }

    /// <summary>Back to the home panel (nothing happens at home).</summary>
    public void Back()
    {
        if (Current is not { } open) return;
        open.Root.SetActive(false);
        Current = null;
        Home?.SetActive(true);
        if (HomeViewpoint is { } vp) Camera?.MoveToPositionByName(vp);
        open.RaiseClosed();
        // The keys and the pad come back to the button that opened the screen.
        if (openedFrom.Exists()) EventSystem.Current?.Focus(openedFrom);
        Switched?.Invoke(null);
    }

    [NotCopied] private Selectable? openedFrom;

    protected override void Update()
    {
        // The pad's east button goes back a screen but never quits.
        if (!AtHome && Input.GetButtonDown(GamepadButton.East))
        {
            Back();
            return;
        }
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (AtHome) QuitAtHome?.Invoke();
        else Back();
    }
}

/// <summary>One screen of the menu: a root object under the menu canvas with a title bar and a back button.</summary>
public sealed class MenuScreen
{
    internal MenuScreen(string id, string title, GameObject root, Empinada.Platform.UI.RectTransform body, string? viewpoint)
    {
        Id = id;
        Title = title;
        Root = root;
        Body = body;
        Viewpoint = viewpoint;
    }

    public string Id { get; }
    public string Title { get; }

    /// <summary>The screen's root (active exactly while the screen is open).</summary>
    public GameObject Root { get; }

    /// <summary>The area under the title bar where the screen's widgets go (transparent: the 3D view shows through).</summary>
    public Empinada.Platform.UI.RectTransform Body { get; }

    /// <summary>The camera viewpoint the menu glides to when the screen opens.</summary>
    public string? Viewpoint { get; }

    /// <summary>Raised each time the screen opens, after it is shown.</summary>
    public event Action? Opened;

    /// <summary>Raised each time the screen closes.</summary>
    public event Action? Closed;

    internal void RaiseOpened() => Opened?.Invoke();
    internal void RaiseClosed() => Closed?.Invoke();
}

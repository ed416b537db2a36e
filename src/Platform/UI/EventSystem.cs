using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Input;

namespace Empinada.Platform.UI;

/// <summary>
/// Delivers pointer input to the interface once per frame, before the behaviours' frame steps. Each pointer (the
/// mouse is pointer 0, fingers from 1) is hit-tested against the raycast targets in reverse draw order; the first hit
/// blocks everything below it. The press goes to the nearest object up from the hit that handles pointer events;
/// releasing over the same object is a click. A pressed pointer that moves drags its pressed object.
/// </summary>
public sealed partial class EventSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly Dictionary<int, PointerState> pointers = new();
    private long processedFrame = -1;

    private sealed class PointerState
    {
        public required PointerEventData Data { get; init; }
        public GameObject? Pressed;
        public GameObject? Hovered;
        public GameObject? Dragged;
        public bool ClickCancelled;
    }

    /// <summary>Distance in pixels a pointer moves before a scroll view above the pressed widget takes the drag over.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The widget with keyboard focus (an input field being typed into), or null.</summary>
    public ISelectHandler? Selected { get; private set; }

    /// <summary>Gives keyboard focus to a widget (null clears it); the old one is told first.</summary>
    public void Select(ISelectHandler? widget)
    {
        if (ReferenceEquals(widget, Selected)) return;
        var old = Selected;
        Selected = widget;
        if (old is not null) Safe(old.OnDeselect);
        if (widget is not null) Safe(widget.OnSelect);
    }

    public static EventSystem Of(GameRuntime runtime) => runtime.Service(_ => new EventSystem());

    public static EventSystem? Current => GameRuntime.Current is { } r ? Of(r) : null;

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void AddCanvas(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    /// <summary>The canvases in draw order: by sort order, then by when they were enabled.</summary>
    public IEnumerable<Canvas> CanvasesInDrawOrder()
        => canvases.Where(c => c.IsActiveAndEnabled).Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c);

    /// <summary>Every visible graphic in draw order (canvas by canvas, parents before children).</summary>
    public List<Graphic> GraphicsInDrawOrder()
    {
        var list = new List<Graphic>();
        foreach (var c in CanvasesInDrawOrder()) Collect(c.GameObject, list);
        return list;
    }

    /// <summary>The visible graphics of one canvas in draw order.</summary>
    public static List<Graphic> GraphicsOf(Canvas canvas)
    {
        var list = new List<Graphic>();
        Collect(canvas.GameObject, list);
        return list;
    }

    private static void Collect(GameObject go, List<Graphic> into)
    {
        if (!go.ActiveInHierarchy) return;
        foreach (var g in go.GetComponents<Graphic>())
            if (g.Enabled) into.Add(g);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, into);
    }

    /// <summary>The top-most raycast target under a screen point, or null. Masks clip hits; groups can let pointers through.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var graphics = GraphicsInDrawOrder();
        for (int i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (!g.RaycastTarget || g.RectTransform.Canvas is not { } canvas) continue;
            float scale = canvas.ScaleFactor;
            var cr = canvas.CanvasRect;
            if (!g.RectTransform.ComputeRect(cr, canvas).Scaled(scale).Contains(screen)) continue;
            if (UiTree.Clip(g.GameObject, cr, canvas) is { } clip && !clip.Scaled(scale).Contains(screen)) continue;
            if (!UiTree.BlocksRaycasts(g.GameObject)) continue;
            return g;
        }
        return null;
    }

    /// <summary>Lays out the layout groups of every canvas (before pointer handling and drawing).</summary>
    public void ApplyLayout()
    {
        foreach (var c in canvases.ToArray()) VerticalLayoutGroup.ApplyAll(c.GameObject);
    }

    /// <summary>True when the pointer (0 = mouse, 1.. = fingers) is over a raycast target, so the world should ignore it.</summary>
    public bool IsPointerOverUI(int pointerId = 0)
    {
        if (pointers.TryGetValue(pointerId, out var p) && p.Pressed is not null) return true;
        foreach (var t in Input.Input.Touches)
            if (t.FingerId == pointerId) return Raycast(t.Position) is not null;
        return pointerId == 0 && Raycast(Input.Input.MousePosition) is not null;
    }

    /// <summary>Handles this frame's pointers; runs once per frame however often it is called.</summary>
    public void Process(GameRuntime runtime)
    {
        if (processedFrame == runtime.Clock.FrameCount) return;
        processedFrame = runtime.Clock.FrameCount;
        ApplyLayout();
        var touches = runtime.Input.Touches;
        var mouse = runtime.Input.Current.MousePosition;
        UpdateHover(mouse);
        foreach (var t in touches) Handle(t);
        Navigate(runtime);
        float wheel = runtime.Input.Current.MouseWheel;
        if (wheel != 0f && Raycast(mouse) is { } over && HandlerObject<IScrollHandler>(over.GameObject) is { } scroller)
            Send<IScrollHandler>(scroller, h => h.OnScroll(Get(HoverId).Data, wheel));
        // Pointers that vanished without an end (input backend swapped) are released.
        foreach (var id in pointers.Keys.ToArray())
        {
            if (id == HoverId || touches.Any(t => t.FingerId == id)) continue;
            Release(pointers[id], pointers[id].Data.Position, click: false);
            pointers.Remove(id);
        }
    }

    private const int HoverId = -1;

    private void UpdateHover(Vector2 mouse)
    {
        var state = Get(HoverId);
        state.Data.Position = mouse;
        var hit = Raycast(mouse);
        var over = hit is null ? null : HandlerObject<IPointerEnterHandler>(hit.GameObject);
        if (over == state.Hovered) return;
        if (state.Hovered is { } old && old.Exists()) Send<IPointerExitHandler>(old, h => h.OnPointerExit(state.Data));
        state.Hovered = over;
        if (over is not null) Send<IPointerEnterHandler>(over, h => h.OnPointerEnter(state.Data));
    }

    private PointerState Get(int id)
    {
        if (!pointers.TryGetValue(id, out var s))
        {
            s = new PointerState { Data = new PointerEventData { PointerId = id } };
            pointers[id] = s;
        }
        return s;
    }

    private void Handle(Touch t)
    {
        var state = Get(t.FingerId);
        var e = state.Data;
        e.Delta = t.Position - e.Position;
        e.Position = t.Position;
        var hit = Raycast(t.Position);
        e.Hovered = hit;
        switch (t.Phase)
        {
            case TouchPhase.Began:
                e.PressPosition = t.Position;
                e.PressedGraphic = hit;
                e.IsDragging = false;
                state.Dragged = null;
                state.ClickCancelled = false;
                state.Pressed = hit is null ? null : PressTarget(hit.GameObject);
                if (Selected is Component sel && (state.Pressed is null || sel.GameObject != state.Pressed)) Select(null);
                if (state.Pressed is { } p) Send<IPointerDownHandler>(p, h => h.OnPointerDown(e));
                break;
            case TouchPhase.Moved:
                if (state.Pressed is not { } d || !d.Exists() || t.DeltaPosition == Vector2.Zero) break;
                if (state.Dragged is null)
                {
                    // The pressed widget drags itself (slider, joystick); otherwise a scroll view above it takes the
                    // drag once the pointer has moved far enough, and the press no longer counts as a click.
                    var owner = HandlerObject<IDragHandler>(d);
                    if (owner == d) state.Dragged = d;
                    else if (owner is not null && Vector2.Distance(t.Position, e.PressPosition) >= DragThreshold)
                    {
                        state.Dragged = owner;
                        state.ClickCancelled = true;
                    }
                }
                if (state.Dragged is { } dragged && dragged.Exists())
                {
                    e.IsDragging = true;
                    Send<IDragHandler>(dragged, h => h.OnDrag(e));
                }
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                Release(state, t.Position, click: t.Phase == TouchPhase.Ended);
                pointers.Remove(t.FingerId);
                break;
        }
    }

    private void Release(PointerState state, Vector2 at, bool click)
    {
        var e = state.Data;
        var pressed = state.Pressed;
        state.Pressed = null;
        if (pressed is null || !pressed.Exists()) return;
        Send<IPointerUpHandler>(pressed, h => h.OnPointerUp(e));
        if (!click || state.ClickCancelled) return;
        var hit = Raycast(at);
        if (hit is not null && PressTarget(hit.GameObject) == pressed)
            Send<IPointerClickHandler>(pressed, h => h.OnPointerClick(e));
    }

    /// <summary>The nearest object up from the hit that takes presses (down, up, click or drag handlers).</summary>
    private static GameObject? PressTarget(GameObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
            foreach (var c in t.GameObject.GetComponents<Component>())
                if (c is Behaviour { IsActiveAndEnabled: true } and (IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IDragHandler))
                    return t.GameObject;
        return null;
    }

    private static GameObject? HandlerObject<T>(GameObject hit) where T : class
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
            foreach (var c in t.GameObject.GetComponents<T>())
                if (c is Behaviour { IsActiveAndEnabled: true }) return t.GameObject;
        return null;
    }

    private static void Safe(Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private static void Send<T>(GameObject target, Action<T> call) where T : class
    {
        foreach (var h in target.GetComponents<T>())
        {
            if (h is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                call(h);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}

using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Input;

namespace Empinada.Platform.UI;

/// <summary>Keyboard and pad focus: moving between the widgets of the top-most <see cref="FocusScope"/> and pressing them.</summary>
public sealed partial class EventSystem
{
    private readonly List<FocusScope> scopes = new();
    private Selectable? focused;
    private FocusScope? focusScope;
    private Vector2 heldDirection;
    private double repeatAt;

    /// <summary>Seconds a held direction waits before it repeats, then between repeats.</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.12f;

    /// <summary>The widget the keyboard and pad act on, or null (no scope on screen).</summary>
    public Selectable? Focused => focused is not null && focused.Exists() ? focused : null;

    /// <summary>The scope the focus moves in: the top-most one on screen, or null while the keys belong to the game.</summary>
    public FocusScope? ActiveScope => focusScope is not null && focusScope.Exists() && focusScope.IsActiveAndEnabled ? focusScope : null;

    /// <summary>The focus frame is drawn while the keyboard or the pad was used last (a mouse player sees the hover tint).</summary>
    public bool FocusVisible => Focused is not null && ActiveScope is not null
        && GameRuntime.Current?.Input.LastDevice is InputDevice.Keyboard or InputDevice.Gamepad;

    internal void AddScope(FocusScope s) { if (!scopes.Contains(s)) scopes.Add(s); }

    internal void RemoveScope(FocusScope s) => scopes.Remove(s);

    /// <summary>Moves the focus to a widget (it must be in the active scope to stay there).</summary>
    public void Focus(Selectable? widget)
    {
        focused = widget;
        if (widget is not null) ScrollIntoView(widget);
    }

    private FocusScope? TopScope()
    {
        FocusScope? best = null;
        int bestOrder = int.MinValue;
        foreach (var s in scopes)
        {
            if (!s.Exists() || !s.IsActiveAndEnabled) continue;
            var canvas = s.GetComponentInParent<Canvas>();
            if (canvas is null || !canvas.IsActiveAndEnabled) continue;
            int order = canvas.SortOrder;
            if (best is null || order > bestOrder || (order == bestOrder && s.ShownOrder > best.ShownOrder))
            {
                best = s;
                bestOrder = order;
            }
        }
        return best;
    }

    /// <summary>The widgets of a scope the focus can rest on: shown, interactable, taking pointers.</summary>
    public static List<Selectable> Candidates(FocusScope scope)
    {
        var list = new List<Selectable>();
        foreach (var s in scope.GameObject.GetComponentsInChildren<Selectable>())
        {
            if (!s.IsInteractable || !s.GameObject.ActiveInHierarchy) continue;
            if (UiTree.Alpha(s.GameObject) < 0.05f || !UiTree.BlocksRaycasts(s.GameObject)) continue;
            var box = s.GetComponent<RectTransform>()?.ScreenRect;
            if (box is not { Width: > 0, Height: > 0 }) continue;
            list.Add(s);
        }
        // Reading order: rows top to bottom, then left to right.
        list.Sort((a, b) =>
        {
            var ra = a.GetComponent<RectTransform>()!.ScreenRect;
            var rb = b.GetComponent<RectTransform>()!.ScreenRect;
            if (MathF.Abs(ra.Center.Y - rb.Center.Y) > MathF.Min(ra.Height, rb.Height) / 2f) return ra.Center.Y.CompareTo(rb.Center.Y);
            return ra.Center.X.CompareTo(rb.Center.X);
        });
        return list;
    }

    private void Navigate(GameRuntime runtime)
    {
        var top = TopScope();
        if (!ReferenceEquals(top, focusScope))
        {
            if (focusScope is not null && focusScope.Exists()) focusScope.Remembered = Focused;
            focusScope = top;
            focused = null;
            heldDirection = Vector2.Zero;
        }
        if (top is null)
        {
            focused = null;
            return;
        }
        var candidates = Candidates(top);
        if (Focused is not { } current || !candidates.Contains(current))
        {
            var first = top.Remembered is { } r && candidates.Contains(r) ? r
                : top.FirstFocus is { } f && candidates.Contains(f) ? f
                : candidates.FirstOrDefault();
            focused = first;
            if (first is not null) ScrollIntoView(first);
        }
        var input = runtime.Input;
        bool keys = !input.KeyboardCaptured, pad = !input.GamepadCaptured;

        if ((keys && Pressed(input, Key.Escape)) || (pad && Pressed(input, GamepadButton.East)))
        {
            if (top.Cancel is { } cancel)
            {
                input.Consume(Key.Escape);
                input.Consume(GamepadButton.East);
                Safe(cancel);
                return;
            }
        }
        if (Focused is not { } on) return;

        if ((keys && (Pressed(input, Key.Enter) || Pressed(input, Key.Space))) || (pad && Pressed(input, GamepadButton.South)))
        {
            input.Consume(Key.Enter);
            input.Consume(Key.Space);
            input.Consume(GamepadButton.South);
            Submit(on);
            return;
        }
        if (keys && Pressed(input, Key.Tab))
        {
            input.Consume(Key.Tab);
            bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            int i = candidates.IndexOf(on);
            Focus(candidates[(i + (back ? candidates.Count - 1 : 1)) % candidates.Count]);
            return;
        }
        var dir = Direction(input, keys, pad);
        if (dir == Vector2.Zero)
        {
            heldDirection = Vector2.Zero;
            return;
        }
        double now = runtime.Clock.UnscaledTime;
        if (dir == heldDirection && now < repeatAt) return;
        repeatAt = now + (dir == heldDirection ? RepeatInterval : RepeatDelay);
        heldDirection = dir;
        if (on is IFocusAdjust adjustable && adjustable.Adjust(dir)) return;
        if (on is Slider slider && dir.Y == 0f)
        {
            float step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) / 20f;
            slider.Value = Math.Clamp(slider.Value + dir.X * step, slider.MinValue, slider.MaxValue);
            return;
        }
        if (Neighbour(on, dir, candidates) is { } next) Focus(next);
    }

    private static bool Pressed(InputState input, Key k) => input.GetKeyDown(k);

    private static bool Pressed(InputState input, GamepadButton b) => input.GetButtonDown(b);

    private static readonly (Key Key, GamepadButton Pad, GamepadButton Stick, Vector2 Dir)[] Directions =
    [
        (Key.UpArrow, GamepadButton.DPadUp, GamepadButton.LeftStickUp, new Vector2(0, -1)),
        (Key.DownArrow, GamepadButton.DPadDown, GamepadButton.LeftStickDown, new Vector2(0, 1)),
        (Key.LeftArrow, GamepadButton.DPadLeft, GamepadButton.LeftStickLeft, new Vector2(-1, 0)),
        (Key.RightArrow, GamepadButton.DPadRight, GamepadButton.LeftStickRight, new Vector2(1, 0)),
    ];

    /// <summary>The direction held this frame (a new press wins over one held from before); arrows, D-pad and left stick.</summary>
    private Vector2 Direction(InputState input, bool keys, bool pad)
    {
        Vector2 held = Vector2.Zero;
        foreach (var (key, dpad, stick, d) in Directions)
        {
            bool down = (keys && input.GetKeyDown(key)) || (pad && (input.GetButtonDown(dpad) || input.GetButtonDown(stick)));
            if (down)
            {
                input.Consume(key);
                input.Consume(dpad);
                input.Consume(stick);
                heldDirection = Vector2.Zero; // a fresh press moves at once
                return d;
            }
            if ((keys && input.GetKey(key)) || (pad && (input.GetButton(dpad) || input.GetButton(stick)))) held = d;
        }
        return held;
    }

    /// <summary>
    /// The next widget in a direction: the nearest one in line (sharing the row, or the column) when there is one,
    /// else the nearest whose centre lies within about 60° of the direction.
    /// </summary>
    public static Selectable? Neighbour(Selectable from, Vector2 dir, IReadOnlyList<Selectable> candidates)
    {
        var origin = from.GetComponent<RectTransform>()!.ScreenRect;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        bool bestInLine = false;
        foreach (var c in candidates)
        {
            if (ReferenceEquals(c, from)) continue;
            var box = c.GetComponent<RectTransform>()!.ScreenRect;
            var d = box.Center - origin.Center;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float overlap = dir.X != 0
                ? MathF.Min(origin.YMax, box.YMax) - MathF.Max(origin.Y, box.Y)
                : MathF.Min(origin.XMax, box.XMax) - MathF.Max(origin.X, box.X);
            bool inLine = overlap > 0;
            if (!inLine && across > along * 1.8f) continue;
            if (bestInLine && !inLine) continue;
            float score = inLine ? along : along + across * 2f;
            if ((inLine && !bestInLine) || score < bestScore)
            {
                bestScore = score;
                best = c;
                bestInLine = inLine;
            }
        }
        return best;
    }

    /// <summary>Presses a widget as Enter would: a button clicks, a toggle flips, a text field takes the keyboard, a dropdown opens.</summary>
    public static void Submit(Selectable widget)
    {
        switch (widget)
        {
            case IFocusSubmit own: Safe(own.Submit); break;
            case Button b: Safe(b.Click); break;
            case Toggle t: Safe(() => t.IsOn = !t.IsOn); break;
            case InputField f: Safe(f.ActivateInputField); break;
            case Dropdown d: Safe(() => { if (d.IsExpanded) d.Hide(); else d.Show(); }); break;
        }
    }

    /// <summary>Scrolls every scroll view above the widget so that the widget is inside its viewport.</summary>
    private static void ScrollIntoView(Selectable widget)
    {
        for (var t = widget.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ScrollRect>() is not { } scroll) continue;
            scroll.ShowInView(widget.GetComponent<RectTransform>()!);
        }
    }
}

using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.UI;

namespace Empinada.Game.Tests.Scenarios;

/// <summary>
/// Drives the menus the way a player without a mouse does: the arrows (or the D-pad) move the visible focus toward
/// the wanted widget, Enter (or the south button) presses it, Escape (or the east button) leaves. No pointer event.
/// </summary>
internal sealed class FocusDriver(TestHost t, bool pad)
{
    private VirtualInput In => t.Host.Input;

    public static Selectable? Focused => EventSystem.Current!.Focused;

    /// <summary>A key (keyboard driver) held for one frame, then two frames to settle.</summary>
    public void Tap(Key key)
    {
        In.Tap(key);
        t.Step(2);
    }

    /// <summary>A key on the keyboard, or its pad button on the pad.</summary>
    public void Tap(Key key, GamepadButton button)
    {
        if (pad) Tap(button); else Tap(key);
    }

    public void Tap(GamepadButton button)
    {
        In.SetGamepadButton(button, true);
        t.Step();
        In.SetGamepadButton(button, false);
        t.Step();
    }

    public void Submit()
    {
        if (pad) Tap(GamepadButton.South); else Tap(Key.Enter);
    }

    public void Cancel()
    {
        if (pad) Tap(GamepadButton.East); else Tap(Key.Escape);
    }

    public void Pause()
    {
        if (pad) Tap(GamepadButton.Start); else Tap(Key.Escape);
    }

    /// <summary>The in-world action (deliveries, workshop).</summary>
    public void Action()
    {
        if (pad) Tap(GamepadButton.East); else Tap(Key.E);
    }

    private void Move(int dx, int dy)
    {
        if (pad)
            Tap(dx < 0 ? GamepadButton.DPadLeft : dx > 0 ? GamepadButton.DPadRight : dy < 0 ? GamepadButton.DPadUp : GamepadButton.DPadDown);
        else
            Tap(dx < 0 ? Key.LeftArrow : dx > 0 ? Key.RightArrow : dy < 0 ? Key.UpArrow : Key.DownArrow);
    }

    /// <summary>Moves the focus to a widget by its object name, as a player steering toward it would.</summary>
    public void FocusOn(string name, int maxMoves = 60)
    {
        var target = Component.FindObjectsByType<Selectable>().Where(s => s.Name == name).ToList();
        Assert.True(target.Count == 1, $"{name}: {target.Count} on screen");
        FocusOn(target[0], maxMoves);
    }

    /// <summary>Moves the focus to a widget (one of several of the same name).</summary>
    public void FocusOn(Selectable target, int maxMoves = 60)
    {
        string name = target.Name;
        var trail = new List<string>();
        for (int i = 0; i < maxMoves; i++)
        {
            var on = Focused;
            trail.Add(on?.Name ?? "-");
            Assert.True(on is not null, $"nothing has the focus (looking for {name})");
            if (ReferenceEquals(on, target)) return;
            var from = on!.GetComponent<RectTransform>()!.ScreenRect.Center;
            var to = target.GetComponent<RectTransform>()!.ScreenRect.Center;
            var d = to - from;
            // The larger gap first; when that way is blocked, the other, then any way round.
            var tries = MathF.Abs(d.Y) >= MathF.Abs(d.X)
                ? new[] { (0, Math.Sign(d.Y)), (Math.Sign(d.X), 0) }
                : new[] { (Math.Sign(d.X), 0), (0, Math.Sign(d.Y)) };
            bool moved = false;
            foreach (var (x, y) in tries.Concat([(0, 1), (1, 0), (0, -1), (-1, 0)]))
            {
                if (x == 0 && y == 0) continue;
                Move(x, y);
                if (!ReferenceEquals(Focused, on)) { moved = true; break; }
            }
            if (!moved && !pad) Tap(Key.Tab);
        }
        Assert.True(ReferenceEquals(Focused, target), $"the focus did not reach {name}: it is on {Focused?.Name} after {string.Join(" > ", trail)}");
    }

    /// <summary>Focuses a widget and presses it.</summary>
    public void Press(string name)
    {
        FocusOn(name);
        Submit();
    }

    public void Press(Selectable target)
    {
        FocusOn(target);
        Submit();
    }
}

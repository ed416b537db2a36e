using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;
using static Empinada.Game.Tests.Menu.MenuDriver;

namespace Empinada.Game.Tests.Options;

/// <summary>The options' CONTROLES page as a player opens it: through the buttons on screen.</summary>
public class ControlsPageTests
{
    private static TestHost Ride(string? data = null)
    {
        var t = new TestHost(GameScenes.BuildList, dataPath: data);
        t.Host.Load(GameScenes.Menu);
        PlayerPrefs.SetInt(PrefKeys.Mode, 2);
        t.Host.Load(GameScenes.Play);
        Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 20));
        t.Step(2);
        return t;
    }

    private static Rect Box(string name) => FindObject(name).GetComponent<RectTransform>()!.ScreenRect;

    private static GameObject FindObject(string name)
        => Component.FindObjectsByType<RectTransform>(includeInactive: true).Single(r => r.Name == name).GameObject;

    private static string CellText(string name) => FindButton(name).GetComponentInChildren<Label>(includeInactive: true)!.Text;

    private static void OpenControlsPage(TestHost t)
    {
        Click(t, "OptionsButton");
        Click(t, "AbaCONTROLES");
        t.Step(); // the page's list is laid out on its first frame shown
    }

    /// <summary>Moves the focus down the list with the pad's D-pad (the list scrolls with it) until a cell has it.</summary>
    private static void PadFocus(TestHost t, string name)
    {
        for (int i = 0; i < 80 && EventSystem.Current!.Focused?.Name != name; i++)
        {
            var on = EventSystem.Current!.Focused?.GetComponent<RectTransform>()!.ScreenRect;
            var to = FindButton(name).GetComponent<RectTransform>()!.ScreenRect;
            var b = on is { } r && MathF.Abs(r.Center.Y - to.Center.Y) < 5f
                ? (to.Center.X > r.Center.X ? GamepadButton.DPadRight : GamepadButton.DPadLeft)
                : on is { } r2 && to.Center.Y < r2.Center.Y ? GamepadButton.DPadUp : GamepadButton.DPadDown;
            Press(t, b);
        }
        Assert.Equal(name, EventSystem.Current!.Focused?.Name);
    }

    private static void Press(TestHost t, GamepadButton b)
    {
        t.Host.Input.SetGamepadButton(b, true);
        t.Step();
        t.Host.Input.SetGamepadButton(b, false);
        t.Step();
    }

    private static bool Inside(Rect inner, Rect outer)
        => inner.X >= outer.X - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.Y >= outer.Y - 0.5f && inner.YMax <= outer.YMax + 0.5f;

    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    [Fact]
    public void The_page_opened_by_its_tab_shows_every_key_and_pad_button_inside_the_panel_and_a_tap_rebinds_without_an_error()
    {
        using var t = Ride();
        OpenControlsPage(t);
        Assert.True(FindObject("PaginaControles").ActiveInHierarchy);
        // Every action's two cells read its binding: none is blank.
        foreach (var a in ControlBindings.PageOrder)
        {
            Assert.False(string.IsNullOrWhiteSpace(CellText("Tecla" + a)), $"key cell of {a} is blank");
            Assert.False(string.IsNullOrWhiteSpace(CellText("Botao" + a)), $"pad cell of {a} is blank");
        }
        Assert.Equal("W", CellText("TeclaThrottle"));
        Assert.Equal("RT", CellText("BotaoThrottle"));
        Assert.Equal("ESPAÇO", CellText("TeclaWheelie"));
        Assert.Equal("A", CellText("BotaoWheelie"));
        Assert.Equal("E", CellText("TeclaAction"));

        // Both columns end inside the panel and the list; the defaults button keeps off the help line.
        var panel = Box("Janela");
        var list = Box("ListaControles");
        Assert.True(Inside(list, panel), $"list {list} outside the panel {panel}");
        foreach (var a in ControlBindings.PageOrder)
        {
            var key = Box("Tecla" + a);
            var pad = Box("Botao" + a);
            Assert.True(key.XMax <= list.XMax && pad.XMax <= list.XMax && key.X >= list.X, $"{a}: a cell ends past the list's edge");
        }
        Assert.False(Overlap(Box("Padroes"), Box("AjudaControles")), "PADRÕES covers the help line");

        // A tap on a cell waits for a key; the next key is bound and shown.
        Click(t, "TeclaTrickNext");
        Assert.Equal(RebindListener.WaitKeyText, CellText("TeclaTrickNext"));
        t.Host.Input.Tap(Key.K);
        t.Step(2);
        Assert.Equal("K", CellText("TeclaTrickNext"));
        Assert.Equal(Key.K, ControlBindings.KeyFor(RideAction.TrickNext));
        // The strict host fails the test on any exception logged by the taps.
    }

    [Fact]
    public void Escape_that_cancels_a_key_capture_neither_pauses_the_ride_nor_closes_the_panel()
    {
        using var t = Ride();
        var pause = Component.FindFirstObjectByType<PauseManager>()!;
        OpenControlsPage(t);
        Click(t, "TeclaThrottle");
        var rebind = Component.FindFirstObjectByType<RebindListener>(includeInactive: true)!;
        Assert.Equal(RideAction.Throttle, rebind.listening);
        t.Host.Input.Tap(Key.Escape);
        t.Step(2);
        Assert.Equal("W", CellText("TeclaThrottle")); // cancelled, unchanged
        Assert.False(pause.isPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(pause.pauseMenu!.ActiveSelf);
        Assert.True(FindObject("Configuracao").ActiveSelf);

        // With no capture, Escape closes the panel (still no pause); the next one pauses.
        t.Host.Input.Tap(Key.Escape);
        t.Step(2);
        Assert.False(FindObject("Configuracao").ActiveSelf);
        Assert.False(pause.isPaused);
        t.Host.Input.Tap(Key.Escape);
        t.Step(2);
        Assert.True(pause.isPaused);
    }

    [Fact]
    public void A_pad_capture_takes_start_as_a_binding_instead_of_pausing()
    {
        using var t = Ride();
        var pause = Component.FindFirstObjectByType<PauseManager>()!;
        OpenControlsPage(t);
        PadFocus(t, "BotaoCut");
        var list = FindObject("ListaControles").GetComponent<RectTransform>()!.ScreenRect;
        var cell = FindButton("BotaoCut").GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(cell.Y >= list.Y && cell.YMax <= list.YMax, "the list scrolled the focused cell into view");
        Press(t, GamepadButton.South);
        Assert.Equal(RebindListener.WaitPadText, CellText("BotaoCut"));
        Press(t, GamepadButton.Start);
        t.Step();
        Assert.Equal(GamepadButton.Start, ControlBindings.PadFor(RideAction.Cut));
        Assert.False(pause.isPaused);
        // Pause had Start: it takes the cut's old button, so both still work.
        Assert.Equal(GamepadButton.RightShoulder, ControlBindings.PadFor(RideAction.Pause));
        Assert.Equal("START", CellText("BotaoCut"));
        Assert.Equal("RB", CellText("BotaoPause"));
    }
}

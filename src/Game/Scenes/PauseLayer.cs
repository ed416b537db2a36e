/*
 * Builds the pause menu and prepares the respawn button, both hidden at first. The options layer,
 * the respawn button and the help panel must exist before Build runs, because their methods and
 * objects are wired in here. The returned record gives the scene the manager, the menu and the
 * respawn parts.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace Empinada.Game.Scenes;

/// <summary>What the pause layer of the play scene is made of.</summary>
internal sealed record PauseParts(PauseManager Pause, GameObject Menu, CanvasSwitch Respawn, GameObject RespawnButton);

/// <summary>The pause menu (Escape or P), and the respawn button shown while the rider is thrown off.</summary>
internal static class PauseLayer
{
    public const string HelpButtonName = "AjudaPausa";

    public static PauseParts Build(OptionsParts options, Respawn respawnButton, HelpPanel help)
    {
        var canvas = UiFactory.CreateCanvas("Canvas Pausa", sortOrder: 4);
        var pause = new GameObject("Pausa").AddComponent<PauseManager>();
        var menu = UiFactory.CreatePanel(canvas.Transform, new Vector4(0f, 0f, 0f, 0.55f), "MenuPausa");
        pause.pauseMenu = menu.GameObject;
        var title = UiFactory.CreateLabel(menu.Transform, "PAUSADO", 56f, TextAlign.MiddleCenter, new Vector4(1f, 0.85f, 0.3f, 1f), "Titulo");
        title.RectTransform.Anchor(RectTransform.Middle, new Vector2(0, -130), new Vector2(500, 70));
        // Adds one button to the column; y counts from the middle of the menu, and steps of 80
        // leave 20 between buttons 60 high.
        Button B(string text, float y, string name, Action act)
        {
            var b = UiFactory.CreateButton(menu.Transform, text, new Vector2(320, 60), name);
            b.GetComponent<RectTransform>()!.Anchor(RectTransform.Middle, new Vector2(0, y), new Vector2(320, 60));
            b.Clicked += act;
            return b;
        }
        B("CONTINUAR", -30, "Continuar", pause.ResumeGame);
        // The pause menu is not closed here; the options canvas has the higher sort order and
        // covers it.
        B("OPÇÕES", 50, "Opcoes", options.Menu.Configabrir);
        B("VOLTAR AO MENU", 130, "Menu", options.Menu.voltamenu);
        var ask = UiFactory.CreateButton(menu.Transform, "?", new Vector2(60, 60), HelpButtonName);
        ask.GetComponent<RectTransform>()!.Anchor(RectTransform.Middle, new Vector2(210, 130), new Vector2(60, 60));
        ask.Clicked += help.Open;
        var scope = menu.GameObject.AddComponent<FocusScope>();
        // Cancelling does the same as "CONTINUAR".
        scope.Cancel = pause.ResumeGame;
        menu.GameObject.SetActive(false);

        // The respawn button shows only while the rider is thrown off.
        var respawn = respawnButton.GameObject;
        respawn.GetComponent<Button>()!.Clicked += Brivan.SfxPlayer.Click;
        respawn.SetActive(false);
        // Sits on the canvas, which stays active, and not on the button it is given, which starts
        // inactive.
        var sw = canvas.GameObject.AddComponent<CanvasSwitch>();
        sw.respawnBtn = respawn;
        return new PauseParts(pause, menu.GameObject, sw, respawn);
    }
}

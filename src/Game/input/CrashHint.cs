using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;
using OrvoScripts;

/// <summary>
/// After a crash, while the touch controls are hidden (the player rides on keys or a pad), a line names the keys or
/// pad button that stands the rider up: "R  LEVANTAR" (the respawn button stays on screen after a crash).
/// </summary>
public sealed class CrashHint : Behaviour
{
    public const string HintName = "DicaQueda";

    public GameObject? box;
    public Label? label;

    public static string Text() => ControlBindings.HintFor(RideAction.StandUp) + "  LEVANTAR";

    public static CrashHint Build(Canvas hud)
    {
        var back = UiFactory.CreateImage(hud.Transform, new Vector4(0f, 0f, 0f, 0.55f), HintName);
        back.RaycastTarget = false;
        back.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 300), new Vector2(360, 50));
        var text = UiFactory.CreateLabel(back.Transform, "", 26f, TextAlign.MiddleCenter, new Vector4(1f, 0.9f, 0.4f, 1f), "Texto");
        text.RectTransform.Stretch(10, 2, 10, 2);
        var hint = hud.GameObject.AddComponent<CrashHint>();
        hint.box = back.GameObject;
        hint.label = text;
        back.GameObject.SetActive(false);
        return hint;
    }

    protected override void Update()
    {
        if (!box.Exists()) return;
        var bike = Controladordamoto.Owner;
        bool down = bike.Exists() && bike!.GetComponent<DadosdaMoto>() is { } state && state.dislodged.Value;
        bool show = down && !ScreenControls.Shown;
        if (box.ActiveSelf != show) box.SetActive(show);
        if (show && label is not null) label.Text = Text();
    }
}

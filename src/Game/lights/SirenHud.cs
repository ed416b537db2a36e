using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.UI;

namespace OrvoScripts;

/// <summary>
/// The local rider's siren and rev-limiter cut buttons ("Canvas Sirene"), beside the signal buttons: "SIRENE"
/// switches the siren (G, gamepad D-pad up), "CORTE" is held for the cut (F, gamepad right shoulder). Made once per
/// scene; they act on whichever bike this device rides now, and each shows only when that bike has what it works.
/// </summary>
public static class SirenHud
{
    public const string CanvasName = "Canvas Sirene";
    public const string SirenName = "Sirene", CutName = "Corte";
    public const Key CutKey = Key.F;
    public const GamepadButton CutPad = GamepadButton.RightShoulder;

    public static readonly Vector4 SirenOnColor = new(1f, 0.25f, 0.25f, 1f);

    public sealed record Buttons(Canvas Canvas, Image Siren, MobileButtonHandler Cut);

    private static readonly RuntimeLocal<Buttons?> current = new();

    /// <summary>The buttons of the running scene, made on first use.</summary>
    public static Buttons Get()
    {
        if (current.Value is { } made && made.Canvas.Exists()) return made;
        var canvas = UiFactory.CreateCanvas(CanvasName, sortOrder: 1);
        var t = canvas.Transform;
        var sirenButton = UiFactory.CreateButton(t, "SIRENE", new Vector2(110, 60), SirenName);
        var siren = sirenButton.GetComponent<Image>()!;
        siren.RectTransform.Anchor(RectTransform.Bottom, new Vector2(250, -40), new Vector2(110, 60));
        siren.Color = Vector4.One;
        TouchControl.Mark(sirenButton.GameObject);
        sirenButton.Clicked += () => Riding()?.GetComponent<SirenSystem>()?.StartStopSiren();

        var cutImage = UiFactory.CreateImage(t, new Vector4(1f, 1f, 1f, 0.35f), CutName);
        cutImage.RectTransform.Anchor(RectTransform.Bottom, new Vector2(250, -110), new Vector2(110, 60));
        UiFactory.CreateLabel(cutImage.Transform, "CORTE", 24f, TextAlign.MiddleCenter).RectTransform.Stretch();
        var cut = cutImage.GameObject.AddComponent<MobileButtonHandler>();
        cut.direction = 1;
        cut.buttonPress = ControlBindings.KeyFor(RideAction.Cut);
        cut.padButton = ControlBindings.PadFor(RideAction.Cut);
        TouchControl.Mark(cutImage.GameObject);

        made = new Buttons(canvas, siren, cut);
        canvas.GameObject.AddComponent<SirenHudView>().buttons = made;
        current.Value = made;
        Show(made, Riding());
        return made;
    }

    /// <summary>The bike this device rides now, or null.</summary>
    private static GameObject? Riding() => Controladordamoto.Owner.Exists() ? Controladordamoto.Owner.GameObject : null;

    internal static void Show(Buttons b, GameObject? bike)
    {
        var siren = bike?.GetComponent<SirenSystem>();
        bool cut = bike?.GetComponentInChildren<AudioSystem>(includeInactive: true) is not null;
        if (b.Siren.GameObject.ActiveSelf != (siren is not null)) b.Siren.GameObject.SetActive(siren is not null);
        if (b.Cut.GameObject.ActiveSelf != cut) b.Cut.GameObject.SetActive(cut);
        if (siren is not null) b.Siren.Color = siren.sirenActive.Value ? SirenOnColor : Vector4.One;
    }

    /// <summary>Keeps the buttons in step with the bike ridden now (a respawn may bring another bike).</summary>
    public sealed class SirenHudView : Behaviour
    {
        [NotCopied] public Buttons? buttons;

        protected override void Update()
        {
            if (buttons is not null) Show(buttons, Riding());
        }
    }
}

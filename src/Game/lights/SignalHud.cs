using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace OrvoScripts;

/// <summary>
/// The three signal buttons of the local rider ("Canvas Setas"): left arrow, hazard, right arrow. Made once per
/// scene and handed to whichever bike this device owns now (a respawned bike takes them over).
/// </summary>
public static class SignalHud
{
    public const string CanvasName = "Canvas Setas";
    public const string LeftName = "SetaEsquerda", RightName = "SetaDireita", HazardName = "PiscaAlerta";

    public sealed record Buttons(Image Left, Image Right, Image Hazard);

    private static readonly RuntimeLocal<(Canvas Canvas, Buttons Buttons)?> current = new();

    public static Buttons For(PiscaAlertaSetasSystem owner)
    {
        if (current.Value is not { } made || !made.Canvas.Exists())
        {
            var canvas = UiFactory.CreateCanvas(CanvasName, sortOrder: 1);
            var t = canvas.Transform;
            made = (canvas, new Buttons(Make(t, LeftName, "<<", new Vector2(-130, -110)), Make(t, RightName, ">>", new Vector2(130, -110)),
                Make(t, HazardName, "/!\\", new Vector2(0, -110))));
            current.Value = made;
        }
        var b = made.Buttons;
        Bind(b.Left, () => owner.ActivateSetaEsquerda());
        Bind(b.Right, () => owner.ActivateSetaDireita());
        Bind(b.Hazard, () => owner.ActivatePiscaAlerta());
        return b;
    }

    private static Image Make(Transform parent, string name, string text, Vector2 position)
    {
        var button = UiFactory.CreateButton(parent, text, new Vector2(90, 60), name);
        var img = button.GetComponent<Image>()!;
        img.RectTransform.Anchor(RectTransform.Bottom, position, new Vector2(90, 60));
        img.Color = Vector4.One;
        TouchControl.Mark(button.GameObject);
        return img;
    }

    private static void Bind(Image image, Action action)
    {
        var button = image.GetComponent<Button>()!;
        var relay = image.GetComponent<SignalButtonRelay>() ?? image.GameObject.AddComponent<SignalButtonRelay>();
        if (!relay.hooked) { button.Clicked += () => relay.action?.Invoke(); relay.hooked = true; }
        relay.action = action;
    }
}

/// <summary>Holds what a signal button does now, so a new bike replaces the old one's action.</summary>
public sealed class SignalButtonRelay : Behaviour
{
    [NotCopied] public Action? action;
    [NotCopied] public bool hooked;
}

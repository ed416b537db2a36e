using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace Empinada.Game.World;

/// <summary>
/// Shows the HUD's "NEON" button while the camera is near the stage, and lets the neon's key or pad button (N, L3
/// by default) hold the neon like the button. Leaving the stage (or hiding the button) while the neon is held lets it go, so it never stays red.
/// </summary>
public sealed class NeonSwitch : Behaviour
{
    public const float ShowWithin = 60f;

    public ColorTransitionMultiple? neon;
    public Button? button;

    [NotCopied] private bool pointerHeld;
    [NotCopied] private bool keyHeld;
    [NotCopied] private Button? wired;

    /// <summary>The neon is held by the button or the key.</summary>
    public bool Held => pointerHeld || keyHeld;

    protected override void Awake()
    {
        if (button is null) return;
        wired = button;
        wired.PointerDown += OnPressed;
        wired.PointerUp += OnReleased;
    }

    protected override void OnDestroy()
    {
        if (wired is null) return;
        wired.PointerDown -= OnPressed;
        wired.PointerUp -= OnReleased;
    }

    // The button itself drives the fade (wired by the fade); the key acts only while the button is not held.
    private void OnPressed() => pointerHeld = true;

    private void OnReleased() => pointerHeld = false;

    protected override void Update()
    {
        if (neon is null) return;
        bool near = Camera.Main is { } cam && Vector3.Distance(cam.Transform.Position, Transform.Position) <= ShowWithin;
        if (button is not null && button.GameObject.ActiveSelf != near) button.GameObject.SetActive(near);
        if (!near)
        {
            if (Held) neon.OnButtonUp();
            pointerHeld = keyHeld = false;
            return;
        }
        if (ControlBindings.IsDown(RideAction.Neon) && !keyHeld)
        {
            keyHeld = true;
            if (!pointerHeld) neon.OnButtonDown();
        }
        else if (keyHeld && !ControlBindings.IsHeld(RideAction.Neon))
        {
            keyHeld = false;
            if (!pointerHeld) neon.OnButtonUp();
        }
    }
}

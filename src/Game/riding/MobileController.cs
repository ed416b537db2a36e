using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace OrvoScripts;

/// <summary>A reduced control component: it only caps the frame rate at creation and keeps a steering speed setting.</summary>
public sealed class MobileController : Behaviour
{
    public FloatingJoystick? joystick;
    public float joystickDebug;
    public float steerSpeed = 1.0f;
    public float steer;
    public Controladordamoto? Controladordamoto;
    public MobileButtonHandler? forward;
    public MobileButtonHandler? backward;
    public MobileButtonHandler? left;
    public MobileButtonHandler? right;
    public MobileButtonHandler? wheelie;

    protected override void Awake()
    {
        Controladordamoto = GetComponent<Controladordamoto>();
        Application.TargetFrameRate = 60;
    }

    public void DefinirSensibilidade(float valor) => steerSpeed = valor;
}

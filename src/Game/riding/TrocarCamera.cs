using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using OrvoScripts;

/// <summary>
/// The camera button: toggles between the chase camera and the camera on the bike, refused while the rider is
/// thrown off. The bike camera tips up with wheelies.
/// </summary>
public sealed class TrocarCamera : Behaviour
{
    public Camera? camera1;
    public Camera? camera2;
    public float angle = 10f;
    public Controladordamoto? mt;
    public bool isCamera1Active = true;

    protected override void Awake()
    {
        camera1 = Camera.Main;
        if (camera1.Exists()) camera1.GameObject.SetActive(true);
        if (camera2.Exists()) camera2.GameObject.SetActive(false);
        mt = Controladordamoto.Owner;
    }

    public void SwitchCamera()
    {
        var bike = Transform.Parent?.GetComponent<DadosdaMoto>();
        if (bike.Exists() && bike.dislodged.Value) return;
        isCamera1Active = !isCamera1Active;
        // The camera switched to is shown and the one switched away from hidden, so the drawn view changes.
        if (camera1.Exists()) camera1.GameObject.SetActive(isCamera1Active);
        if (camera2.Exists()) camera2.GameObject.SetActive(!isCamera1Active);
    }

    protected override void Update()
    {
        if (!camera2.Exists()) return;
        float goal = angle;
        var owner = mt.Exists() ? mt : Controladordamoto.Owner;
        if (owner.Exists() && owner.isOnWheelie)
        {
            var f = owner.Transform.Forward;
            goal = Mathx.Angle(f, new Vector3(f.X, 0f, f.Z)) - 20f;
        }
        var cam = camera2.Transform;
        var from = cam.LocalRotation;
        var to = Mathx.Euler(goal, 0f, 0f);
        if (Quaternion.Dot(from, to) < 0f) to = -to;
        float k = 5f * Time.DeltaTime;
        cam.LocalRotation = Quaternion.Normalize(new Quaternion(
            from.X + (to.X - from.X) * k, from.Y + (to.Y - from.Y) * k, from.Z + (to.Z - from.Z) * k, from.W + (to.W - from.W) * k));
    }
}

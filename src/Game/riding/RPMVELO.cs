using System.Globalization;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.UI;

/// <summary>The speed readout: a number (speed × multiplier, whole units) and a fill gauge of speed over maxSpeed.</summary>
public sealed class RPMVELO : Behaviour
{
    public Rigidbody? rb;
    public Image? rpmImage;
    public Label? painel;
    public float maxSpeed = 100f;
    public float multiplier = 2.6f;

    protected override void Update()
    {
        // Scenes may leave the body unset: the local player's bike is then the one shown.
        if (!rb.Exists() && OrvoScripts.Controladordamoto.Owner is { } owner && owner.Exists()) rb = owner.rb;
        if (!rb.Exists()) return;
        float s = rb.Velocity.Length();
        if (rpmImage.Exists()) rpmImage.FillAmount = maxSpeed > 0f ? Mathx.Clamp01(s / maxSpeed) : 1f;
        if (painel.Exists()) painel.Text = ((int)(s * multiplier)).ToString(CultureInfo.InvariantCulture);
    }
}

using System.Globalization;
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

/// <summary>
/// The distance label on a delivery marker: the text turned to the camera, showing the whole metres from the local
/// player's bike to this object (the marker's point), scaled with its distance from the camera so it keeps its size
/// on screen; the job reads <see cref="distance"/>. The text may float above the point on a child.
/// </summary>
public class DeliveryDistance : Behaviour
{
    public WorldText? distanceText;
    public float distance;
    public float distanceFromCamera;
    public Transform? thisT;

    private int shownMetres = int.MinValue;

    protected override void Start()
    {
        distanceText ??= GetComponent<WorldText>() ?? GetComponentInChildren<WorldText>();
        // The label itself: this object, or the text under it on a marker whose root carries this behaviour.
        thisT = distanceText?.Transform ?? Transform;
    }

    protected override void Update()
    {
        if (thisT is null || ControleOficina.Owner is not { } player || !player.Exists() || Camera.Main is not { } cam) return;
        // Inside the workshop the job waits: its distance is not shown over the bike being fitted.
        if (distanceText is not null && distanceText.Enabled == player.isOnShop.Value) distanceText.Enabled = !player.isOnShop.Value;
        var at = thisT.Position;
        var toCamera = cam.Transform.Position - at;
        if (toCamera.LengthSquared() > 1e-8f) thisT.Rotation = Mathx.LookRotation(-toCamera);
        distanceFromCamera = toCamera.Length();
        distance = Vector3.Distance(player.Transform.Position, Transform.Position);
        int metres = (int)MathF.Truncate(distance);
        if (distanceText is not null && metres != shownMetres)
        {
            shownMetres = metres;
            distanceText.Text = metres.ToString(CultureInfo.InvariantCulture) + " m";
        }
        float s = distanceFromCamera * 0.03f;
        thisT.LocalScale = new Vector3(s, s, s);
    }
}

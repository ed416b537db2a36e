using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

/// <summary>Puts an icon on the minimap at the current delivery marker, by the same formula as the player's icon.</summary>
public class MinimapTarget : Behaviour
{
    public DeliverySystem? system;
    public RectTransform? icon;

    protected override void LateUpdate()
    {
        if (icon is null || Minimap.Instance is not { } map) return;
        var marker = system?.CurrentMarker;
        bool show = marker.Exists();
        if (icon.GameObject.ActiveSelf != show) icon.GameObject.SetActive(show);
        if (!show) return;
        var p = marker!.Transform.Position;
        // A map that zooms places the mark itself (on its edge when the target is off the map).
        icon.AnchoredPosition = map.GetComponent<MinimapView>() is { } view
            ? view.Place(map, p)
            : new Vector2(map.offset.X - p.X * map.ratio.X, map.offset.Y - p.Z * map.ratio.Y);
    }
}

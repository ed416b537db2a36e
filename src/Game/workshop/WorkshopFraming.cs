using System.Numerics;
using Empinada.Platform.Cameras;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

/// <summary>
/// Keeps the bike in the part of the screen the workshop's panel leaves free: after the orbit places its camera,
/// the camera backs off until the whole bike fits the free width, then slides sideways (its view turned by
/// nothing) until the bike's middle sits in the middle of the free part: right of the panel, and left of the colour
/// picker while a piece's colours are open.
/// </summary>
public static class WorkshopFraming
{
    /// <summary>The panel's width in canvas units (the workshop's left column).</summary>
    public const float PanelWidth = 300f;

    /// <summary>Half the bike's length with a margin, in metres.</summary>
    public const float HalfLength = 1.25f;

    public static void Frame(FreeLookRig rig)
    {
        if (rig.GetComponent<Camera>() is not { } cam || rig.Transform.Parent is not { } bike) return;
        float w = Screen.Width, h = Screen.Height;
        float scale = OficinaSystem.Instance?.oficinaCanvas?.GetComponent<Canvas>()?.ScaleFactor ?? h / 720f;
        float panel = MathF.Min(PanelWidth * scale, w * 0.6f);
        // While a piece's colours are open, the picker on the right takes its share too.
        float right = OficinaMenu.Instance?.ColorSelector is { ActiveInHierarchy: true } picker && picker.GetComponent<RectTransform>() is { } box
            ? MathF.Max(panel + w * 0.25f, box.ScreenRect.X)
            : w;
        float free = right - panel;
        float focal = h / 2f / MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad / 2f);
        var centre = bike.TransformPoint(new Vector3(0f, 0.55f, 0f));
        var t = cam.Transform;
        var local = t.InverseTransformPoint(centre);
        // Far enough that the bike's length fits the free width (with a tenth to spare on each side).
        float needed = HalfLength * focal / (free * 0.4f);
        if (local.Z < needed)
        {
            t.Position -= t.Forward * (needed - local.Z);
            local = t.InverseTransformPoint(centre);
        }
        // Sideways so the middle of the bike shows at the middle of the free part.
        float wantX = ((panel + right) / 2f - w / 2f) * local.Z / focal;
        t.Position += t.Right * (local.X - wantX);
    }
}

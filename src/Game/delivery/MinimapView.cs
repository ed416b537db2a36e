using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;
using OrvoScripts;

/// <summary>
/// How the minimap shows the city: zoomed around the rider (the picture slides under a fixed rider mark that points
/// the rider's heading), or the whole city at once. K or a click on the map switches. The
/// target's mark stays on the map's edge, pointing its way, while the target is off the map.
/// </summary>
public sealed class MinimapView : Behaviour
{
    /// <summary>K: M is the music's, Tab moves the keyboard focus, and the letters by the riding keys have actions.</summary>
    public const Key ToggleKey = Key.K;

    /// <summary>How much closer than the whole city the zoomed view is.</summary>
    public float zoom = 4f;

    public bool wholeCity;

    /// <summary>The city picture (a child of the map, under the marks), moved and sized by the view.</summary>
    public RectTransform? picture;

    /// <summary>The rider's mark and the target's mark.</summary>
    public Image? rider, target;

    /// <summary>Says what the key does now.</summary>
    public Label? hint;

    /// <summary>The map's box size in canvas units (square).</summary>
    public float size = 196f;

    /// <summary>Kept clear of the map's border by the edge marks.</summary>
    public float edgeInset = 8f;

    /// <summary>True while the target is off the map and its mark sits on the edge.</summary>
    public bool TargetAtEdge { get; private set; }

    private static readonly RuntimeLocal<Texture[]?> arrows = new();
    private static readonly RuntimeLocal<Texture[]?> edgeArrows = new();
    private Texture? targetSquare;
    private bool squareKept;

    public float Zoom => wholeCity ? 1f : zoom;

    public void Toggle() => wholeCity = !wholeCity;

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey)) Toggle();
    }

    protected override void LateUpdate()
    {
        if (GetComponent<Minimap>() is not { } map || Controladordamoto.Owner is not { } bike || !bike.Exists()) return;
        if (hint is not null) hint.Text = wholeCity ? "K: perto do piloto" : "K: cidade inteira";
        var m = MapPoint(map, bike.Transform.Position);
        float z = Zoom;
        var centre = wholeCity ? m : new Vector2(size / 2f, size / 2f);
        if (picture is not null)
        {
            picture.AnchorMin = picture.AnchorMax = picture.Pivot = Vector2.Zero;
            picture.SizeDelta = new Vector2(size * z, size * z);
            picture.AnchoredPosition = centre - m * z;
        }
        if (rider is not null)
        {
            rider.RectTransform.AnchoredPosition = centre;
            var f = bike.Transform.Forward;
            rider.Texture = Arrow(MathF.Atan2(f.X, f.Z), edge: false);
        }
    }

    /// <summary>Where a world point lies on the map now, kept inside its edge (and whether it had to be).</summary>
    public Vector2 Place(Minimap map, Vector3 world)
    {
        var bike = Controladordamoto.Owner;
        var m = bike.Exists() ? MapPoint(map, bike!.Transform.Position) : new Vector2(size / 2f, size / 2f);
        float z = Zoom;
        var centre = wholeCity ? m : new Vector2(size / 2f, size / 2f);
        var at = centre + (MapPoint(map, world) - m) * z;
        float lo = edgeInset, hi = size - edgeInset;
        bool outside = at.X < lo || at.X > hi || at.Y < lo || at.Y > hi;
        TargetAtEdge = outside;
        if (outside)
        {
            // Along the line from the map's centre, stopped at the edge.
            var mid = new Vector2(size / 2f, size / 2f);
            var d = at - mid;
            float k = (size / 2f - edgeInset) / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            at = mid + d * k;
        }
        if (target is not null)
        {
            if (!squareKept)
            {
                targetSquare = target.Texture; // the mark's own look (a plain square), shown while on the map
                squareKept = true;
            }
            // Map y grows downward: the heading of an offset (dx, dy) on the map is atan2(dx, −dy).
            var dir = MapPoint(map, world) - m;
            target.Texture = outside ? Arrow(MathF.Atan2(dir.X, -dir.Y), edge: true) : targetSquare;
        }
        return at;
    }

    private static Vector2 MapPoint(Minimap map, Vector3 p) => new(map.offset.X - p.X * map.ratio.X, map.offset.Y - p.Z * map.ratio.Y);

    /// <summary>An arrow picture pointing a heading (radians, 0 up the map, clockwise), from 16 drawn once.</summary>
    private static Texture Arrow(float heading, bool edge)
    {
        var set = (edge ? edgeArrows : arrows).Value ??= Enumerable.Range(0, 16).Select(i => DrawArrow(i * MathF.Tau / 16f, edge)).ToArray();
        int k = (int)MathF.Round(heading / (MathF.Tau / 16f));
        return set[((k % 16) + 16) % 16];
    }

    private static Texture DrawArrow(float heading, bool edge)
    {
        const int n = 32;
        var t = new Texture(n, n, edge ? "Seta do alvo" : "Seta do piloto");
        var fill = edge ? new Vector4(1f, 0.85f, 0.2f, 1f) : new Vector4(0.2f, 0.6f, 1f, 1f);
        var rim = new Vector4(1f, 1f, 1f, 1f);
        float s = MathF.Sin(heading), c = MathF.Cos(heading);
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // Into the arrow's own frame: u across, v along the heading (up the picture at heading 0).
            float px = x + 0.5f - n / 2f, py = n / 2f - (y + 0.5f);
            float u = px * c - py * s, v = px * s + py * c;
            // A dart: tip at v = 14, tail notch at v = −6, half width 10 at v = −12.
            float half = (14f - v) * 10f / 26f;
            bool inside = v <= 14f && v >= -12f && MathF.Abs(u) <= half && v >= -12f + MathF.Abs(u) * 0.6f;
            bool border = inside && (v > 12f || MathF.Abs(u) > half - 2f || v < -10f + MathF.Abs(u) * 0.6f);
            t.SetPixel(x, y, inside ? (border ? rim : fill) : Vector4.Zero);
        }
        t.Apply();
        return t;
    }
}

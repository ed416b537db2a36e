using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>
/// The dark rubber a sliding tyre leaves on the ground: a strip of quads laid point by point, the oldest reused once
/// <see cref="Capacity"/> are down. Each mark fades into the road's colour over <see cref="FadeSeconds"/> (a colour,
/// not a transparency, so it never depends on drawing order). One object in the scene per bike, never moved.
/// </summary>
public sealed class SkidMarks : Behaviour
{
    public const int Capacity = 256;
    public const float FadeSeconds = 25f;
    public static readonly Vector4 Rubber = new(0.04f, 0.04f, 0.045f, 1f);
    public static readonly Vector4 Road = new(0.2f, 0.2f, 0.21f, 1f);

    public float width = 0.11f;

    [NotCopied] private readonly Vector3[] vertices = new Vector3[Capacity * 4];
    [NotCopied] private readonly Vector4[] colours = new Vector4[Capacity * 4];
    [NotCopied] private readonly float[] born = new float[Capacity];
    [NotCopied] private int next, count;
    [NotCopied] private Vector3? last;
    [NotCopied] private Vector3 lastSide;
    [NotCopied] private Mesh? mesh;
    [NotCopied] private float sinceRecolour;
    [NotCopied] private bool changed;

    /// <summary>Marks laid (at most <see cref="Capacity"/>).</summary>
    public int Count => count;

    /// <summary>The colour of a mark now (0 the oldest still down).</summary>
    public Vector4 ColourOf(int i) => colours[((next - count + i + Capacity) % Capacity) * 4];

    protected override void Awake()
    {
        var tris = new int[Capacity * 6];
        var normals = new Vector3[Capacity * 4];
        Array.Fill(normals, Vector3.UnitY);
        for (int q = 0; q < Capacity; q++)
        {
            int v = q * 4, t = q * 6;
            (tris[t], tris[t + 1], tris[t + 2], tris[t + 3], tris[t + 4], tris[t + 5]) = (v, v + 2, v + 1, v + 1, v + 2, v + 3);
        }
        mesh = Mesh.Create("Marcas de pneu", vertices, tris, normals, colours, new Vector2[Capacity * 4]);
        var r = GameObject.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material("Borracha") { Color = Vector4.One, DoubleSided = true };
        r.CastShadows = false;
    }

    /// <summary>Lays the strip on to a point on the ground (its side along <paramref name="side"/>).</summary>
    public void Add(Vector3 at, Vector3 side)
    {
        side = Mathx.NormalizeSafe(side with { Y = 0f }) * (width / 2f);
        if (last is not { } from || Vector3.Distance(from, at) > 1.5f)
        {
            last = at;
            lastSide = side;
            return;
        }
        if (Vector3.Distance(from, at) < 0.08f) return;
        int v = next * 4;
        vertices[v] = from - lastSide;
        vertices[v + 1] = from + lastSide;
        vertices[v + 2] = at - side;
        vertices[v + 3] = at + side;
        for (int k = 0; k < 4; k++) colours[v + k] = Rubber;
        born[next] = Time.TimeSinceStart;
        next = (next + 1) % Capacity;
        count = Math.Min(Capacity, count + 1);
        last = at;
        lastSide = side;
        changed = true;
    }

    /// <summary>The tyre left the ground or stopped sliding: the next mark starts a new strip.</summary>
    public void Break() => last = null;

    protected override void LateUpdate()
    {
        sinceRecolour += Time.DeltaTime;
        if (sinceRecolour >= 0.25f && count > 0)
        {
            sinceRecolour = 0f;
            float now = Time.TimeSinceStart;
            for (int i = 0; i < count; i++)
            {
                int q = (next - count + i + Capacity) % Capacity;
                var c = Vector4.Lerp(Rubber, Road, Mathx.Clamp01((now - born[q]) / FadeSeconds));
                for (int k = 0; k < 4; k++) colours[q * 4 + k] = c;
            }
            changed = true;
        }
        if (!changed || mesh is null) return;
        changed = false;
        mesh.Vertices = vertices;
        mesh.Colors = colours;
    }
}

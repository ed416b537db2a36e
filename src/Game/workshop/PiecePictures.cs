using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

/// <summary>
/// Each workshop piece's picture for its list button, drawn once: a copy of the piece (its meshes and paints) stands
/// in a corner of its own far under the city, a camera draws it into a small texture in the next drawn frame,
/// and then the copy and the camera go; the texture stays the piece's picture.
/// </summary>
public sealed class PiecePictures : Behaviour
{
    public const int Size = 96;

    /// <summary>Where the copies stand: far below the streets, nothing else in a camera's reach.</summary>
    public static readonly Vector3 Studio = new(0f, -400f, 0f);

    private static readonly RuntimeLocal<PiecePictures?> instance = new();
    private readonly List<(Camera Camera, GameObject Copy, RenderTexture Picture)> pending = new();
    private int made;

    /// <summary>Gives the piece its picture (drawn in the next frame) unless it has one.</summary>
    public static void Ensure(ModPiece piece)
    {
        if (piece.pieceImg is not null) return;
        if (!instance.Value.Exists()) instance.Value = new GameObject("Fotos das peças").AddComponent<PiecePictures>();
        instance.Value!.Take(piece);
    }

    private void Take(ModPiece piece)
    {
        var spot = Studio + new Vector3(6f * made++, 0f, 0f);
        var copy = new GameObject("Foto de " + piece.pieceName);
        copy.Transform.Position = spot;
        var bounds = new List<(Vector3 Min, Vector3 Max)>();
        // The piece's meshes, placed as on the bike relative to the piece, at the studio spot.
        var toPiece = Quaternion.Inverse(piece.Transform.Rotation);
        foreach (var r in piece.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh is null || r.Material is null) continue;
            var part = GameObject.CreateChild(copy.Transform, r.Name);
            var offset = piece.Transform.InverseTransformPoint(r.Transform.Position);
            var rotation = toPiece * r.Transform.Rotation;
            part.Transform.LocalPosition = offset;
            part.Transform.LocalRotation = rotation;
            var mr = part.AddComponent<MeshRenderer>();
            mr.Mesh = r.Mesh;
            mr.Material = r.Material;
            mr.CastShadows = false;
            var b = r.Mesh.Bounds;
            bounds.Add((offset + Vector3.Transform(b.Min, rotation), offset + Vector3.Transform(b.Max, rotation)));
        }
        var min = bounds.Count > 0 ? bounds.Aggregate(bounds[0].Min, (m, x) => Vector3.Min(m, Vector3.Min(x.Min, x.Max))) : -Vector3.One * 0.2f;
        var max = bounds.Count > 0 ? bounds.Aggregate(bounds[0].Max, (m, x) => Vector3.Max(m, Vector3.Max(x.Min, x.Max))) : Vector3.One * 0.2f;
        var centre = spot + (min + max) / 2f;
        float radius = MathF.Max(0.1f, (max - min).Length() / 2f);

        var picture = new RenderTexture(Size, Size, "Foto " + piece.pieceName);
        var eye = new GameObject("Câmera da foto");
        var cam = eye.AddComponent<Camera>();
        cam.FieldOfView = 30f;
        float distance = radius / MathF.Sin(15f * Mathx.Deg2Rad) * 1.05f;
        eye.Transform.Position = centre + Vector3.Normalize(new Vector3(1.2f, 0.7f, -1f)) * distance;
        eye.Transform.LookAt(centre);
        cam.NearClipPlane = MathF.Max(0.01f, distance - radius * 2f);
        cam.FarClipPlane = distance + radius * 2f;
        cam.TargetTexture = picture;
        cam.Render();
        piece.pieceImg = picture.Texture;
        pending.Add((cam, copy, picture));
    }

    protected override void Update()
    {
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var (cam, copy, picture) = pending[i];
            if (picture.RenderCount == 0) continue;
            Destroy(cam.GameObject);
            Destroy(copy);
            pending.RemoveAt(i);
        }
    }
}

using System.Numerics;
using Empinada.Platform.Rendering;
using OrvoScripts;
using static Empinada.Platform.Animation.HumanoidSkeleton;

namespace Empinada.Game.Tests.Outfits;

/// <summary>Where a custom shirt picture lands on the rider's body: what a player sees of it from the front and from behind.</summary>
public class ShirtPictureTests
{
    private readonly record struct Point(Vector3 Position, Vector3 Normal, Vector2 Uv);

    private static List<Point> ShirtTrunk(TestHost t)
    {
        var (_, bones) = SkeletonRig.Create(t, RiderPoses.Configure);
        var root = bones[Hips].Parent!;
        var (body, _) = RiderBody.Build(root, bones, RiderLook.Default());
        var points = new List<Point>();
        foreach (var name in new[] { "Parte Hips", "Parte Spine1" })
        {
            var part = body.Transform.Find(name)!;
            var r = part.GetComponent<MeshRenderer>()!;
            Assert.Equal("Camisa", r.Material!.Name);
            var m = r.Mesh!;
            for (int i = 0; i < m.VertexCount; i++)
                points.Add(new Point(part.TransformPoint(m.Vertices[i]), Vector3.Normalize(Vector3.TransformNormal(m.Normals[i], Matrix4x4.CreateFromQuaternion(part.Rotation))), m.Uv[i]));
        }
        return points;
    }

    [Fact]
    public void A_shirt_picture_shows_whole_and_upright_on_the_chest_and_on_the_back_not_as_slices()
    {
        using var t = new TestHost();
        var points = ShirtTrunk(t);
        // The rider faces +Z with its right along +X.
        foreach (var (side, facing) in new[] { ("chest", 1f), ("back", -1f) })
        {
            var seen = points.Where(p => p.Normal.Z * facing > 0.05f).ToList();
            Assert.NotEmpty(seen);
            // The whole picture: across the full width and from the hem to the collar.
            Assert.True(seen.Min(p => p.Uv.X) < 0.12f && seen.Max(p => p.Uv.X) > 0.88f, $"{side}: u spans {seen.Min(p => p.Uv.X):F2}..{seen.Max(p => p.Uv.X):F2}");
            Assert.True(seen.Min(p => p.Uv.Y) < 0.1f && seen.Max(p => p.Uv.Y) > 0.9f, $"{side}: v spans {seen.Min(p => p.Uv.Y):F2}..{seen.Max(p => p.Uv.Y):F2}");
            // Upright and the right way round for whoever looks at it: the picture's top at the collar, and its left
            // edge on the viewer's left (the rider's right on the chest, the rider's left on the back).
            var low = seen.MinBy(p => p.Position.Y);
            var high = seen.MaxBy(p => p.Position.Y);
            Assert.True(high.Uv.Y > low.Uv.Y + 0.6f, $"{side}: the picture is not upright");
            var riderRight = seen.MaxBy(p => p.Position.X);
            Assert.True(facing > 0 ? riderRight.Uv.X < 0.25f : riderRight.Uv.X > 0.75f, $"{side}: the rider's right side shows u {riderRight.Uv.X:F2}");
            // One picture, not patches: points close together on the surface show neighbouring parts of the picture,
            // also where the two trunk parts meet.
            for (int i = 0; i < seen.Count; i++)
            for (int j = i + 1; j < seen.Count; j++)
            {
                if (Vector3.Distance(seen[i].Position, seen[j].Position) > 0.02f) continue;
                Assert.True(Vector2.Distance(seen[i].Uv, seen[j].Uv) < 0.12f,
                    $"{side}: points {seen[i].Position} and {seen[j].Position}, 2 cm apart, show {seen[i].Uv} and {seen[j].Uv}");
            }
        }
    }
}

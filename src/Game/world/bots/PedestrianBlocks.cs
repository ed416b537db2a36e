using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;

namespace Empinada.Game.World;

/// <summary>
/// The pedestrians' routes in the grown city: one block object per city block round the centre, whose children are
/// the waypoints of a loop round the block (counter-clockwise seen from above, child 0 the middle of its south side),
/// on the boulevard's open paving or on a block's raised pavement. A loop is kept only where a walker clears every
/// building, tree and wall along it; on pavements it tries insets from the kerb until one is clear.
/// </summary>
public static class PedestrianBlocks
{
    /// <summary>Blocks considered: the downtown square and the boulevard through it.</summary>
    public const int Reach = 3;

    /// <summary>Room a walker needs either side of its line (its radius and a margin).</summary>
    public const float Clearance = 0.5f;

    private static readonly float[] BoulevardInsets = [2f, 3f];
    private static readonly float[] PavementInsets = [0.8f, 1.1f, 1.5f, 2f, 2.5f];

    public static GameObject[] Build(Transform parent, IReadOnlyList<Bounds> obstacles)
    {
        var blocks = new List<GameObject>();
        for (int bz = -Reach; bz < Reach; bz++)
        for (int bx = -Reach; bx < Reach; bx++)
        {
            var district = GrownCity.DistrictOf(bx, bz);
            (float floor, float[] insets) = district switch
            {
                District.Boulevard => (0f, BoulevardInsets),
                District.Downtown or District.Houses => (0.2f, PavementInsets),
                _ => (0f, []),
            };
            foreach (float inset in insets)
            {
                var loop = Loop(bx, bz, inset, floor);
                if (!IsClear(loop, floor, obstacles)) continue;
                blocks.Add(Make(parent, $"Quarteirao {bx},{bz}", loop));
                break;
            }
        }
        return blocks.ToArray();
    }

    /// <summary>Colliders that can stand in a walker's way: solid, rising above a kerb and low enough to meet.</summary>
    public static List<Bounds> Obstacles(IEnumerable<Collider> colliders)
        => colliders.Where(c => c.Enabled && !c.IsTrigger && c.GameObject.ActiveInHierarchy).Select(c => c.Bounds)
            .Where(b => b.Size.X < 400f && b.Size.Z < 400f).ToList();

    /// <summary>The eight waypoints of a loop inset from a block's edge, counter-clockwise from the middle of its south side.</summary>
    public static Vector3[] Loop(int bx, int bz, float inset, float floor)
    {
        var (c, size) = GrownCity.Footprint(bx, bz);
        float hx = size.X / 2f - inset, hz = size.Y / 2f - inset;
        Vector3 At(float x, float z) => new(c.X + x, floor, c.Z + z);
        return [At(0, -hz), At(hx, -hz), At(hx, 0), At(hx, hz), At(0, hz), At(-hx, hz), At(-hx, 0), At(-hx, -hz)];
    }

    public static bool IsClear(IReadOnlyList<Vector3> loop, float floor, IReadOnlyList<Bounds> obstacles)
    {
        for (int i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Count];
            foreach (var o in obstacles)
            {
                if (o.Max.Y <= floor + 0.3f || o.Min.Y >= floor + PedestrianLooks.Height) continue;
                if (SegmentMeetsBox(a, b, o.Min - new Vector3(Clearance), o.Max + new Vector3(Clearance))) return false;
            }
        }
        return true;
    }

    /// <summary>Whether the level segment a–b crosses the box's footprint (a slab test in x and z).</summary>
    private static bool SegmentMeetsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 2; axis++)
        {
            float p = axis == 0 ? a.X : a.Z, dp = axis == 0 ? d.X : d.Z;
            float lo = axis == 0 ? min.X : min.Z, hi = axis == 0 ? max.X : max.Z;
            if (MathF.Abs(dp) < 1e-6f)
            {
                if (p < lo || p > hi) return false;
                continue;
            }
            float ta = (lo - p) / dp, tb = (hi - p) / dp;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    private static GameObject Make(Transform parent, string name, IReadOnlyList<Vector3> loop)
    {
        var block = GameObject.CreateChild(parent, name);
        for (int i = 0; i < loop.Count; i++)
        {
            var point = GameObject.CreateChild(block.Transform, $"Ponto {i}");
            point.Transform.Position = loop[i];
            point.AddComponent<LINHADEPEDESTRES>().inicio = i == 0;
        }
        return block;
    }
}

namespace Empinada.Platform.Rendering;

/// <summary>Splits a mesh into pieces of at most 65535 vertices (the device draws with 16-bit indices).</summary>
internal static class MeshChunks
{
    public const int MaxVertices = 65535;

    /// <summary>Each piece: the source index of each of its vertices, and its triangles in piece-local indices.</summary>
    public static IEnumerable<(int[] VertexMap, int[] Triangles)> Split(Mesh mesh, int maxVertices = MaxVertices)
    {
        var tris = mesh.Triangles;
        if (mesh.VertexCount <= maxVertices)
        {
            yield return (Enumerable.Range(0, mesh.VertexCount).ToArray(), tris);
            yield break;
        }
        var map = new Dictionary<int, int>();
        var order = new List<int>();
        var local = new List<int>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!map.ContainsKey(tris[t + k])) fresh++;
            if (order.Count + fresh > maxVertices)
            {
                yield return (order.ToArray(), local.ToArray());
                map.Clear();
                order.Clear();
                local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int s = tris[t + k];
                if (!map.TryGetValue(s, out int i))
                {
                    i = order.Count;
                    map[s] = i;
                    order.Add(s);
                }
                local.Add(i);
            }
        }
        if (local.Count > 0) yield return (order.ToArray(), local.ToArray());
    }
}

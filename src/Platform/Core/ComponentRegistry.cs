namespace Empinada.Platform.Core;

/// <summary>
/// The components of a runtime's scenes by type, kept as objects enter and leave the scenes (created, copied, moved,
/// destroyed), so finding components by type costs the number of components of that type, never a walk of the
/// scene. Objects of a scene still being built are in it too: builders may look up what they have built.
/// Answers list the active scene's components before those kept across loads, each in creation order.
/// </summary>
public sealed class ComponentRegistry
{
    /// <summary>The components of one exact type, in creation order (ascending instance id).</summary>
    private sealed class Bucket(Type type)
    {
        public readonly Type Type = type;
        public readonly List<Component> Items = new();
    }

    private readonly Dictionary<Type, Bucket> byType = new();
    private readonly List<Bucket> buckets = new();
    private readonly Dictionary<Type, Bucket[]> byQuery = new();
    private readonly GameRuntime runtime;

    internal ComponentRegistry(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>How many components are registered (all types).</summary>
    public int Count { get; private set; }

    internal void Add(Component c)
    {
        var type = c.GetType();
        if (!byType.TryGetValue(type, out var bucket))
        {
            bucket = new Bucket(type);
            byType[type] = bucket;
            buckets.Add(bucket);
            // A new type may answer queries already asked for one of its bases or interfaces.
            byQuery.Clear();
        }
        var items = bucket.Items;
        int id = c.InstanceId;
        if (items.Count == 0 || items[^1].InstanceId < id) items.Add(c);
        else
        {
            int at = Find(items, id);
            if (at >= 0) return;
            items.Insert(~at, c);
        }
        Count++;
    }

    internal void Remove(Component c)
    {
        if (!byType.TryGetValue(c.GetType(), out var bucket)) return;
        int at = Find(bucket.Items, c.InstanceId);
        if (at < 0) return;
        bucket.Items.RemoveAt(at);
        Count--;
    }

    /// <summary>Index of the id in a list sorted by id, or the complement of where it would go.</summary>
    private static int Find(List<Component> items, int id)
    {
        int lo = 0, hi = items.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int at = items[mid].InstanceId;
            if (at == id) return mid;
            if (at < id) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    private Bucket[] BucketsFor(Type query)
    {
        if (byQuery.TryGetValue(query, out var found)) return found;
        found = buckets.Where(b => query.IsAssignableFrom(b.Type)).ToArray();
        byQuery[query] = found;
        return found;
    }

    /// <summary>0: in the active scene, 1: kept across loads, −1: not to be answered (inactive when asked, elsewhere).</summary>
    private int Place(Component c, bool includeInactive)
    {
        var go = c.GameObject;
        if (c.IsDestroyed || go.IsTemplate || (!includeInactive && !go.ActiveInHierarchy)) return -1;
        var scene = go.Scene;
        if (scene == runtime.ActiveScene) return 0;
        return scene == runtime.PersistentScene ? 1 : -1;
    }

    /// <summary>Every component of a type (or deriving from it, or implementing it): the active scene's first, each in creation order.</summary>
    public T[] FindAll<T>(bool includeInactive) where T : class
    {
        var sources = BucketsFor(typeof(T));
        if (sources.Length == 0) return [];
        List<(int Place, Component C)>? found = null;
        bool sorted = true;
        foreach (var bucket in sources)
        {
            var items = bucket.Items;
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                int place = Place(c, includeInactive);
                if (place < 0) continue;
                found ??= new List<(int, Component)>();
                // Still in order while each entry comes after the last one by (place, creation).
                if (sorted && found.Count > 0)
                {
                    var last = found[^1];
                    if (last.Place > place || (last.Place == place && last.C.InstanceId > c.InstanceId)) sorted = false;
                }
                found.Add((place, c));
            }
        }
        if (found is null) return [];
        if (!sorted) found.Sort(static (a, b) => a.Place != b.Place ? a.Place.CompareTo(b.Place) : a.C.InstanceId.CompareTo(b.C.InstanceId));
        var answer = new T[found.Count];
        for (int i = 0; i < answer.Length; i++) answer[i] = (T)(object)found[i].C;
        return answer;
    }

    /// <summary>The first component <see cref="FindAll{T}"/> would list, without listing them.</summary>
    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        Component? best = null;
        int bestPlace = int.MaxValue;
        foreach (var bucket in BucketsFor(typeof(T)))
        {
            var items = bucket.Items;
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                int place = Place(c, includeInactive);
                if (place < 0) continue;
                if (place < bestPlace || (place == bestPlace && c.InstanceId < best!.InstanceId))
                {
                    best = c;
                    bestPlace = place;
                }
                // Later items of this bucket are newer: only one from the active scene can still beat this one.
                if (place == 0) break;
            }
        }
        return (T?)(object?)best;
    }
}

namespace Tinkerphone.Engine;

/// <summary>
/// Every live object of the runtime: the root list in hierarchy order, and the find-by-name index, kept
/// up to date on create, rename, re-parent and destroy so that a lookup never walks the tree. Activity is
/// checked at lookup time, so a bucket of one object (the usual case) answers in one step.
/// </summary>
public sealed class ObjectIndex
{
    private readonly List<SceneObject> _roots = [];
    private readonly Dictionary<string, Bucket> _byName = new(StringComparer.Ordinal);
    private int _hierarchyEpoch;
    private int _count;

    private sealed class Bucket
    {
        public readonly List<SceneObject> Objects = new(1);
        public int SortedEpoch = -1;
    }

    /// <summary>Root objects in hierarchy order (kept objects included).</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal List<SceneObject> RootList => _roots;

    /// <summary>Changes whenever an object is added, re-parented or moved in or out of the root list.</summary>
    internal int HierarchyEpoch => _hierarchyEpoch;

    /// <summary>Number of live objects.</summary>
    public int Count => _count;

    /// <summary>The first object of that name that is active in the hierarchy, in hierarchy order; null when none.</summary>
    public SceneObject? Find(string name)
    {
        if (!_byName.TryGetValue(name, out var bucket)) return null;
        var list = bucket.Objects;
        if (list.Count > 1 && bucket.SortedEpoch != _hierarchyEpoch)
        {
            list.Sort(HierarchyOrder.Instance);
            bucket.SortedEpoch = _hierarchyEpoch;
        }
        for (var i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    /// <summary>Like <see cref="Find"/> but active or not.</summary>
    public SceneObject? FindAny(string name)
    {
        if (!_byName.TryGetValue(name, out var bucket) || bucket.Objects.Count == 0) return null;
        if (bucket.Objects.Count > 1) bucket.Objects.Sort(HierarchyOrder.Instance);
        return bucket.Objects[0];
    }

    internal void Added(SceneObject obj)
    {
        _count++;
        Index(obj, obj.Name);
        _hierarchyEpoch++;
    }

    internal void Renamed(SceneObject obj, string oldName)
    {
        if (_byName.TryGetValue(oldName, out var bucket)) bucket.Objects.Remove(obj);
        Index(obj, obj.Name);
    }

    internal void Forget(SceneObject obj)
    {
        _count--;
        if (_byName.TryGetValue(obj.Name, out var bucket)) bucket.Objects.Remove(obj);
    }

    internal void HierarchyChanged() => _hierarchyEpoch++;

    internal void AddRoot(SceneObject obj) { _roots.Add(obj); _hierarchyEpoch++; }

    internal void RemoveRoot(SceneObject obj) { _roots.Remove(obj); _hierarchyEpoch++; }

    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    private void Index(SceneObject obj, string name)
    {
        if (!_byName.TryGetValue(name, out var bucket)) _byName[name] = bucket = new Bucket();
        bucket.Objects.Add(obj);
        bucket.SortedEpoch = -1;
    }

    /// <summary>Orders objects as a depth-first walk from the roots would meet them.</summary>
    private sealed class HierarchyOrder : IComparer<SceneObject>
    {
        public static readonly HierarchyOrder Instance = new();

        public int Compare(SceneObject? a, SceneObject? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            Span<int> pa = stackalloc int[64], pb = stackalloc int[64];
            var la = Path(a!, pa);
            var lb = Path(b!, pb);
            for (var i = 0; i < Math.Min(la, lb); i++)
                if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
            return la.CompareTo(lb);
        }

        // Sibling indices from the root down; roots are ordered by their place in the root list.
        private static int Path(SceneObject o, Span<int> into)
        {
            var depth = 0;
            for (var p = o; p != null; p = p.Parent) depth++;
            depth = Math.Min(depth, into.Length);
            var i = depth - 1;
            for (var p = o; p != null && i >= 0; p = p.Parent, i--)
                into[i] = p.Parent == null ? p.Runtime.Objects.RootIndex(p) : IndexIn(p.Parent, p);
            return depth;
        }

        private static int IndexIn(SceneObject parent, SceneObject child)
        {
            for (var i = 0; i < parent.ChildCount; i++) if (parent.GetChild(i) == child) return i;
            return -1;
        }
    }
}

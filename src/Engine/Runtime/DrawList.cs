namespace Tinkerphone.Engine;

/// <summary>
/// What the scene draws, in draw order, kept from frame to frame: a front end reads it every frame, so a frame
/// that shows what the last one showed costs one pass over the drawables.
/// </summary>
/// <remarks>
/// Two results are kept: the drawables of active objects in hierarchy order (walked again only after an object
/// was created, destroyed, re-parented, shown or hidden, or a component added or removed), and the sorted order
/// (sorted again only when a draw order or a drawable's visibility changed).
/// </remarks>
internal sealed class DrawList(ObjectIndex objects)
{
    private readonly List<Drawable> _walked = [];
    private int _epoch;
    private int _walkedEpoch = -1;
    private long[] _keys = [];
    private int[] _order = [];
    private long[] _sortScratch = [];
    private int _count = -1;
    private int _visible;

    /// <summary>Something drawn may have appeared or gone: an object shown or hidden, a component added or removed.</summary>
    public void Changed() => _epoch++;

    /// <summary>
    /// Fills <paramref name="into"/> with everything to draw this frame, sorted by draw order, ties in hierarchy
    /// order. Allocates nothing once the list has grown to the scene's size.
    /// </summary>
    public void Collect(List<Drawable> into)
    {
        if (_walkedEpoch != _epoch + objects.HierarchyEpoch)
        {
            _walked.Clear();
            var roots = objects.RootList;
            for (var i = 0; i < roots.Count; i++) Walk(roots[i], _walked);
            _walkedEpoch = _epoch + objects.HierarchyEpoch;
            _count = -1;
        }
        var n = _walked.Count;
        if (_keys.Length < n)
        {
            _keys = new long[n * 2];
            _order = new int[n * 2];
            _sortScratch = new long[n * 2];
            _count = -1;
        }
        // Key: draw order above, hierarchy position below, so ties keep hierarchy order; hidden ones sort last
        // and are left out.
        var same = n == _count;
        var visible = 0;
        for (var i = 0; i < n; i++)
        {
            var d = _walked[i];
            var key = d.Visible ? ((long)d.DrawOrder << 32) + i : long.MaxValue;
            if (key != long.MaxValue) visible++;
            if (same && key != _keys[i]) same = false;
            _keys[i] = key;
        }
        if (!same)
        {
            // The keys alone are sorted (no paired array of references to swap along); the low half of each
            // sorted key says which drawable goes there.
            Array.Copy(_keys, _sortScratch, n);
            Sort(_sortScratch.AsSpan(0, n));
            for (var i = 0; i < n; i++) _order[i] = (int)(_sortScratch[i] & 0xffffffff);
            _count = n;
            _visible = visible;
        }
        into.Clear();
        for (var i = 0; i < _visible; i++) into.Add(_walked[_order[i]]);
    }

    // The runtime's sort of plain numbers is left to the JIT on the first frame (it is made for each element type when
    // first asked for); this one is the engine's own, compiled ahead of time with it. Keys come mostly in order (the
    // hierarchy's): a short run is sorted by insertion, a longer one as a heap, never worse than n log n.
    internal static void Sort(Span<long> keys)
    {
        if (keys.Length <= 32)
        {
            for (var i = 1; i < keys.Length; i++)
            {
                var k = keys[i];
                var j = i - 1;
                for (; j >= 0 && keys[j] > k; j--) keys[j + 1] = keys[j];
                keys[j + 1] = k;
            }
            return;
        }
        for (var i = keys.Length / 2 - 1; i >= 0; i--) SiftDown(keys, i, keys.Length);
        for (var end = keys.Length - 1; end > 0; end--)
        {
            (keys[0], keys[end]) = (keys[end], keys[0]);
            SiftDown(keys, 0, end);
        }
    }

    private static void SiftDown(Span<long> keys, int at, int count)
    {
        var k = keys[at];
        for (var child = 2 * at + 1; child < count; child = 2 * at + 1)
        {
            if (child + 1 < count && keys[child + 1] > keys[child]) child++;
            if (keys[child] <= k) break;
            keys[at] = keys[child];
            at = child;
        }
        keys[at] = k;
    }

    private static void Walk(SceneObject obj, List<Drawable> into)
    {
        if (!obj.ActiveInHierarchy) return;
        var cs = obj.ComponentList; // the list itself, not through its read-only interface: this runs for every object every frame
        for (var i = 0; i < cs.Count; i++)
            if (cs[i] is Drawable d) into.Add(d);
        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++) Walk(children[i], into);
    }
}

namespace Tinkerphone.Engine;

/// <summary>Method calls by name after a number of seconds of game time. All are dropped on a scene load.</summary>
public sealed class DelayedCalls
{
    private struct Entry
    {
        public Behaviour? Target;
        public string Method;
        public double Due;
    }

    private readonly Runtime _runtime;
    private readonly List<Entry> _entries = [];

    internal DelayedCalls(Runtime runtime) => _runtime = runtime;

    public int Count => _entries.Count;

    /// <summary>Whether a call of that name is pending on the behaviour.</summary>
    public bool IsPending(Behaviour target, string method) =>
        _entries.Exists(e => e.Target == target && e.Method == method);

    internal void Add(Behaviour target, string method, float seconds) =>
        _entries.Add(new Entry { Target = target, Method = method, Due = _runtime.Clock.Time + Math.Max(0, seconds) });

    internal void CancelAllOf(Behaviour target)
    {
        for (var i = 0; i < _entries.Count; i++)
            if (_entries[i].Target == target) _entries[i] = _entries[i] with { Target = null };
    }

    internal void Clear() => _entries.Clear();

    internal void Run()
    {
        if (_entries.Count == 0) return;
        var now = _runtime.Clock.Time + 1e-5;
        var count = _entries.Count; // calls added by a call wait at least a frame
        for (var i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Target == null || e.Due > now) continue;
            _entries[i] = e with { Target = null };
            _runtime.Messages.SendTo(e.Target, e.Method);
        }
        _entries.RemoveAll(e => e.Target == null);
    }
}

using System.Numerics;

namespace Tinkerphone.Engine;

/// <summary>
/// Moves, scales and rotates objects towards per-axis targets.
/// Rules: start values are read when the delay ends; a new tween of the same kind on the same object
/// replaces the older one at once (the older one sends no completion); a tween whose object is destroyed
/// ends silently; tweens of an inactive object hold still; looping tweens never complete.
/// </summary>
public sealed class TweenEngine
{
    private readonly Runtime _runtime;
    private readonly List<Tween> _active = [];
    private readonly Stack<Tween> _pool = new();

    internal TweenEngine(Runtime runtime) => _runtime = runtime;

    /// <summary>Number of tweens running, delayed or paused.</summary>
    public int Count => _active.Count;

    public TweenHandle MoveTo(SceneObject obj, in TweenSpec spec) => Start(obj, TweenKind.Move, spec);

    public TweenHandle ScaleTo(SceneObject obj, in TweenSpec spec) => Start(obj, TweenKind.Scale, spec);

    public TweenHandle RotateTo(SceneObject obj, in TweenSpec spec) => Start(obj, TweenKind.Rotate, spec);

    public TweenHandle Start(SceneObject obj, TweenKind kind, in TweenSpec spec)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var old = _active[i];
            if (old.Object == obj && old.Kind == kind && !old.Done) old.Done = true;
        }
        var t = _pool.Count > 0 ? _pool.Pop() : new Tween();
        t.Object = obj;
        t.Kind = kind;
        t.Spec = spec;
        t.Elapsed = 0;
        t.DelayLeft = Math.Max(0, spec.Delay);
        t.Begun = false;
        t.Paused = false;
        t.Done = false;
        t.Version++;
        _active.Add(t);
        return new TweenHandle(t);
    }

    /// <summary>Freezes every tween of the object where it is.</summary>
    public void Pause(SceneObject obj) => SetPaused(obj, true);

    /// <summary>Lets the object's paused tweens go on from where they stood.</summary>
    public void Resume(SceneObject obj) => SetPaused(obj, false);

    /// <summary>Ends every tween of the object without completing it.</summary>
    public void StopAll(SceneObject obj)
    {
        for (var i = 0; i < _active.Count; i++)
            if (_active[i].Object == obj) _active[i].Done = true;
    }

    /// <summary>How many tweens the object has running (paused ones included).</summary>
    public int CountOf(SceneObject obj)
    {
        var n = 0;
        for (var i = 0; i < _active.Count; i++)
            if (_active[i].Object == obj && !_active[i].Done) n++;
        return n;
    }

    /// <summary>
    /// The settings of the object's running tween of that kind (waiting out its delay or paused included), as it was
    /// started; false when it has none. Tools and tests read what a step asked for.
    /// </summary>
    public bool TryGetRunning(SceneObject obj, TweenKind kind, out TweenSpec spec)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.Object != obj || t.Kind != kind || t.Done) continue;
            spec = t.Spec;
            return true;
        }
        spec = default;
        return false;
    }

    private void SetPaused(SceneObject obj, bool paused)
    {
        for (var i = 0; i < _active.Count; i++)
            if (_active[i].Object == obj) _active[i].Paused = paused;
    }

    internal void Clear()
    {
        foreach (var t in _active) { t.Done = true; t.Version++; _pool.Push(t); }
        _active.Clear();
    }

    internal void Run(float dt)
    {
        var count = _active.Count; // tweens started by a completion begin next frame
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t.Done) continue;
            if (t.Object.IsDestroyed) { t.Done = true; continue; }
            if (t.Paused || !t.Object.ActiveInHierarchy) continue;
            Advance(t, dt);
        }
        Sweep();
    }

    private void Advance(Tween t, float dt)
    {
        if (t.DelayLeft > 0)
        {
            t.DelayLeft -= dt;
            if (t.DelayLeft > 0) return;
            dt = -t.DelayLeft; // the part of this frame after the delay ended
            t.DelayLeft = 0;
        }
        if (!t.Begun) t.Begin();
        t.Elapsed += dt;
        var d = t.Duration;
        if (t.Spec.Loop == LoopType.none)
        {
            if (d <= 0 || t.Elapsed >= d)
            {
                t.Apply(1f);
                Complete(t);
                return;
            }
            t.Apply(t.Elapsed / d);
            return;
        }
        if (d <= 0) { t.Apply(1f); return; }
        if (t.Spec.Loop == LoopType.loop)
        {
            t.Elapsed %= d;
            t.Apply(t.Elapsed / d);
            return;
        }
        // pingPong: there during the even legs, back during the odd ones.
        t.Elapsed %= 2 * d;
        t.Apply(t.Elapsed <= d ? t.Elapsed / d : 2 - t.Elapsed / d);
    }

    private void Complete(Tween t)
    {
        t.Done = true;
        if (string.IsNullOrEmpty(t.Spec.OnComplete)) return;
        var target = t.Spec.OnCompleteTarget ?? t.Object;
        _runtime.Messages.Send(target, t.Spec.OnComplete, t.Spec.OnCompleteParam);
    }

    private void Sweep()
    {
        var w = 0;
        for (var r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t.Done) { t.Version++; _pool.Push(t); continue; }
            _active[w++] = t;
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    /// <summary>The distance a speed-based tween would cover, for callers that want its duration up front.</summary>
    public static float DurationFor(Vector3 from, Vector3 to, float speed) => speed > 0 ? Vector3.Distance(from, to) / speed : 0;
}

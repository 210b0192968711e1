namespace Tinkerphone.Engine;

/// <summary>
/// Advances timed sequences once per frame. A sequence runs its first step the moment it is started; every
/// later step runs in the sequence phase of a later frame, once its wait is over. A sequence record is not
/// reused, so a handle kept by a caller tells the truth for good (starting a sequence allocates its iterator
/// anyway).
/// </summary>
public sealed class SequenceScheduler
{
    // A wait of n frame times ends on the n-th frame despite float round-off.
    private const double Epsilon = 1e-5;

    private readonly Runtime _runtime;
    private readonly List<Sequence> _running = [];

    internal SequenceScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    internal Sequence Start(Behaviour owner, IEnumerator<Wait> routine, string? name)
    {
        var s = new Sequence();
        s.Owner = owner;
        s.Routine = routine;
        s.Name = name ?? NameOf(routine);
        s.StartedFrame = _runtime.Clock.FrameCount;
        _running.Add(s);
        Step(s);
        return s;
    }

    public void Stop(Sequence s)
    {
        if (s.Routine == null) return;
        var routine = s.Routine;
        s.Routine = null;
        s.Owner = null;
        // A sequence that stops itself is still inside its step: disposing a running routine clears its locals
        // under the rest of that step, so it is disposed once the step has returned.
        if (!s.InStep) routine.Dispose();
    }

    internal void StopAllOf(Behaviour owner)
    {
        for (var i = 0; i < _running.Count; i++)
            if (_running[i].Owner == owner) Stop(_running[i]);
    }

    internal void StopAllOf(SceneObject obj)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            var owner = _running[i].Owner;
            if (owner != null && owner.IsAttached && owner.Object == obj) Stop(_running[i]);
        }
    }

    internal void StopAll()
    {
        for (var i = 0; i < _running.Count; i++) Stop(_running[i]);
    }

    internal void Run()
    {
        var clock = _runtime.Clock;
        var count = _running.Count; // sequences started by a step wait for the next frame
        for (var i = 0; i < count; i++)
        {
            var s = _running[i];
            // every wait lasts at least until a later frame than the one it was yielded on
            if (s.Routine == null || s.StartedFrame == clock.FrameCount) continue;
            var due = s.WaitKind switch
            {
                Wait.Kind.GameSeconds => clock.Time + Epsilon >= s.ResumeAt,
                Wait.Kind.RealSeconds => clock.RealTime + Epsilon >= s.ResumeAt,
                _ => true,
            };
            if (due) Step(s);
        }
        Sweep();
    }

    private void Step(Sequence s)
    {
        var owner = s.Owner!;
        var routine = s.Routine!;
        bool more;
        s.InStep = true;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            _runtime.ReportFailure(owner, s.Name, e);
            more = false;
        }
        finally
        {
            s.InStep = false;
        }
        if (s.Routine == null) { routine.Dispose(); return; } // stopped from inside its own step
        if (!more) { Stop(s); return; }
        var wait = s.Routine.Current;
        s.WaitKind = wait.What;
        s.StartedFrame = _runtime.Clock.FrameCount;
        s.ResumeAt = wait.What switch
        {
            Wait.Kind.GameSeconds => _runtime.Clock.Time + wait.Amount,
            Wait.Kind.RealSeconds => _runtime.Clock.RealTime + wait.Amount,
            _ => 0,
        };
    }

    private void Sweep()
    {
        var w = 0;
        for (var r = 0; r < _running.Count; r++)
        {
            var s = _running[r];
            if (s.Routine == null) continue;
            _running[w++] = s;
        }
        _running.RemoveRange(w, _running.Count - w);
    }

    // "<Fire>d__12" → "Fire": the iterator method's own name, for log lines.
    private static string NameOf(IEnumerator<Wait> routine)
    {
        var n = routine.GetType().Name;
        var open = n.IndexOf('<');
        var close = n.IndexOf('>');
        return open >= 0 && close > open ? n[(open + 1)..close] : n;
    }
}

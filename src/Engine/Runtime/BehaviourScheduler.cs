namespace Tinkerphone.Engine;

/// <summary>
/// Runs the behaviour lifecycle. Per-frame calls go only to behaviours whose type overrides
/// <see cref="Behaviour.OnFrame"/>; additions during a frame wait for the next one (they are started
/// first), removals are marked at once and swept after the loop.
/// </summary>
public sealed class BehaviourScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Behaviour> _frame = [];
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<Behaviour> _starting = [];
    private readonly List<Behaviour> _contact = [];
    private readonly List<Behaviour> _deferredCreate = [];
    private bool _frameNeedsSweep;

    /// <summary>While a scene is being built, created steps wait until every object and component exists.</summary>
    internal bool DeferCreation { get; set; }

    internal BehaviourScheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>Behaviours whose type overrides the contact call.</summary>
    internal List<Behaviour> ContactListeners => _contact;

    internal void Add(Behaviour b)
    {
        b.Hooks = SceneTables.Of(b.GetType()).Hooks;
        if ((b.Hooks & BehaviourHooks.Frame) != 0) { b.FrameSlot = _frame.Count; _frame.Add(b); }
        if ((b.Hooks & BehaviourHooks.Contact) != 0) _contact.Add(b);
        _pendingStart.Add(b);
        if (DeferCreation) _deferredCreate.Add(b);
        else if (b.Object.ActiveInHierarchy) Create(b);
    }

    internal void FlushDeferredCreation()
    {
        for (var i = 0; i < _deferredCreate.Count; i++)
        {
            var b = _deferredCreate[i];
            if (!b.IsRemoved && !b.Created && b.Object.ActiveInHierarchy) Create(b);
        }
        _deferredCreate.Clear();
    }

    internal void Remove(Behaviour b)
    {
        if (b.EnabledNotified) { b.EnabledNotified = false; _runtime.Guard(b, Callback.Disabled); }
        if (b.Created) _runtime.Guard(b, Callback.Destroyed);
        if (b.FrameSlot >= 0) { _frame[b.FrameSlot] = null!; b.FrameSlot = -1; _frameNeedsSweep = true; }
        if ((b.Hooks & BehaviourHooks.Contact) != 0) _contact.Remove(b);
        _pendingStart.Remove(b);
        _runtime.Sequences.StopAllOf(b);
        _runtime.Delayed.CancelAllOf(b);
    }

    /// <summary>The behaviour's enabled flag or its object's activity changed.</summary>
    internal void ActiveChanged(Behaviour b)
    {
        if (b.IsRemoved) return;
        if (!b.Created)
        {
            if (b.Object.ActiveInHierarchy && !DeferCreation) Create(b);
            return;
        }
        var now = b.IsActiveAndEnabled;
        if (now == b.EnabledNotified) return;
        b.EnabledNotified = now;
        _runtime.Guard(b, now ? Callback.Enabled : Callback.Disabled);
    }

    private void Create(Behaviour b)
    {
        b.Created = true;
        _runtime.Guard(b, Callback.Created);
        if (b.IsActiveAndEnabled && !b.EnabledNotified)
        {
            b.EnabledNotified = true;
            _runtime.Guard(b, Callback.Enabled);
        }
    }

    /// <summary>Starts every behaviour added since the last frame that is enabled and active.</summary>
    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _starting.Clear();
        for (var i = 0; i < _pendingStart.Count; i++)
            if (_pendingStart[i].IsActiveAndEnabled) _starting.Add(_pendingStart[i]);
        if (_starting.Count == 0) return;
        _pendingStart.RemoveAll(b => b.IsActiveAndEnabled);
        for (var i = 0; i < _starting.Count; i++)
        {
            var b = _starting[i];
            if (b.IsRemoved || b.Started) continue;
            // An earlier start in this pass may have hidden or disabled it: it waits until it is active again.
            if (!b.IsActiveAndEnabled) { _pendingStart.Add(b); continue; }
            b.Started = true;
            _runtime.Guard(b, Callback.Started);
        }
        _starting.Clear();
    }

    internal void RunFrame()
    {
        var count = _frame.Count; // behaviours added during the loop wait for the next frame
        for (var i = 0; i < count; i++)
        {
            var b = _frame[i];
            if (b is null || !b.Started || !b.IsActiveAndEnabled) continue;
            _runtime.Guard(b, Callback.Frame);
        }
        if (_frameNeedsSweep) Sweep();
    }

    private void Sweep()
    {
        var w = 0;
        for (var r = 0; r < _frame.Count; r++)
        {
            var b = _frame[r];
            if (b is null) continue;
            b.FrameSlot = w;
            _frame[w++] = b;
        }
        _frame.RemoveRange(w, _frame.Count - w);
        _frameNeedsSweep = false;
    }
}

/// <summary>The lifecycle and pointer calls the runtime makes, named in log lines.</summary>
internal enum Callback { Created, Enabled, Started, Frame, PointerPressed, PointerDragged, PointerReleased, Disabled, Destroyed }

using System.Numerics;

namespace Tinkerphone.Engine;

/// <summary>
/// The base of every scripted role. The runtime calls, in this order over a behaviour's life:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, before anything else runs on it: at once when added to an active object,
/// otherwise when its object first becomes active (scene objects: after the whole scene exists, fields set).</item>
/// <item><see cref="OnEnabled"/>: after created, and whenever it becomes enabled and active again.</item>
/// <item><see cref="OnStarted"/>: once, before the first frame's per-frame steps after it was added, when enabled and active.</item>
/// <item>each frame while enabled and active: pointer calls (<see cref="OnPointerPressed"/>,
/// <see cref="OnPointerDragged"/> every frame while held, <see cref="OnPointerReleased"/>), then
/// <see cref="OnFrame"/>, then its sequences and delayed calls, then tween completions, then <see cref="OnContact"/>.</item>
/// <item><see cref="OnDisabled"/>: when disabled, deactivated or removed.</item>
/// <item><see cref="OnDestroyed"/>: once, when removed or its object destroyed.</item>
/// </list>
/// An exception from any of these ends that call only; the runtime logs it and carries on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool EnabledNotified;
    internal int FrameSlot = -1;
    internal BehaviourHooks Hooks;

    /// <summary>An enabled behaviour gets its per-frame and pointer calls; a disabled one does not.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && !IsRemoved) Runtime.Behaviours.ActiveChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not removed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsRemoved && IsAttached && Object.ActiveInHierarchy;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPointerPressed(in Pointer pointer) { }
    protected internal virtual void OnPointerDragged(in Pointer pointer) { }
    protected internal virtual void OnPointerReleased(in Pointer pointer) { }
    protected internal virtual void OnContact(Collider other) { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    internal override void Register(Runtime runtime) => runtime.Behaviours.Add(this);

    internal override void Unregister(Runtime runtime) => runtime.Behaviours.Remove(this);

    // ---- conveniences for game code ------------------------------------------------------------

    /// <summary>This frame's game time step in seconds.</summary>
    protected float DeltaTime => Runtime.Clock.DeltaTime;

    protected Log Log => Runtime.Log;

    protected GameRandom Random => Runtime.Random;

    protected TweenEngine Tweens => Runtime.Tweens;

    protected InputState Input => Runtime.Input;

    /// <summary>The first active object of that name; throws <see cref="MissingObjectException"/> when there is none.</summary>
    protected SceneObject Find(string name) => Runtime.Find(name);

    /// <summary>The component of type T on the object of that name; throws when either is missing.</summary>
    protected T Find<T>(string name) where T : class =>
        Runtime.Find(name).Get<T>() ?? throw new MissingObjectException($"{typeof(T).Name} on \"{name}\"");

    /// <summary>The component of type T on this object; throws when there is none.</summary>
    protected T Require<T>() where T : class =>
        Object.Get<T>() ?? throw new MissingObjectException($"{typeof(T).Name} on \"{Object.Name}\"");

    /// <summary>Starts a timed sequence owned by this behaviour; its first step runs at once.</summary>
    protected Sequence StartSequence(IEnumerator<Wait> routine, string? name = null) =>
        Runtime.Sequences.Start(this, routine, name);

    /// <summary>Stops every sequence this behaviour started.</summary>
    protected void StopAllSequences() => Runtime.Sequences.StopAllOf(this);

    /// <summary>Calls the method of that name on this behaviour after <paramref name="seconds"/> of game time; dropped on scene load.</summary>
    protected void CallLater(string method, float seconds) => Runtime.Delayed.Add(this, method, seconds);

    /// <summary>Cancels this behaviour's pending delayed calls.</summary>
    protected void CancelCalls() => Runtime.Delayed.CancelAllOf(this);

    /// <summary>Sends a message by name to every behaviour of <paramref name="target"/>.</summary>
    protected void Send(SceneObject target, string method, MessageArg arg = default) => Runtime.Messages.Send(target, method, arg);

    /// <summary>Creates a new root object in the current scene.</summary>
    protected SceneObject CreateObject(string name, Vector3 position = default) => Runtime.CreateObject(name, position);

    /// <summary>Destroys the object at the end of this frame (it can still be found until then).</summary>
    protected void Destroy(SceneObject obj) => Runtime.DestroyAtEndOfFrame(obj);

    /// <summary>Keeps this behaviour's object alive across scene loads.</summary>
    protected void KeepAcrossLoads() => Runtime.Keep(Object);
}

/// <summary>Which lifecycle calls a behaviour type overrides (from its scene table), so the runtime skips the rest.</summary>
[Flags]
public enum BehaviourHooks
{
    None = 0,
    Frame = 1,
    Pointer = 2,
    Contact = 4,
}

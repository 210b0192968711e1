namespace Tinkerphone.Engine;

/// <summary>A piece of data or behaviour attached to a <see cref="SceneObject"/>.</summary>
public abstract class Component
{
    private SceneObject? _object;

    /// <summary>The object this component sits on.</summary>
    public SceneObject Object
    {
        get => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
        internal set => _object = value;
    }

    public bool IsAttached => _object != null;

    /// <summary>True once removed from its object (or its object destroyed).</summary>
    public bool IsRemoved { get; internal set; }

    public Runtime Runtime => Object.Runtime;

    /// <summary>Called once after the component is attached to an object that is in the runtime.</summary>
    internal virtual void Register(Runtime runtime) { }

    /// <summary>Called once when the component is removed or its object destroyed.</summary>
    internal virtual void Unregister(Runtime runtime) { }
}

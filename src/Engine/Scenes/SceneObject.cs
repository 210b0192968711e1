using System.Numerics;

namespace Tinkerphone.Engine;

/// <summary>
/// A named node of the scene: transform, active flag, tag, parent and ordered children, and components.
/// Rotation is kept as Euler degrees exactly as set (never normalised: −1080 stays three turns).
/// The world matrix is cached and recomputed only after this object or a parent moved.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private string _name;
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private bool _activeSelf = true;

    internal SceneObject(Runtime runtime, string name)
    {
        Runtime = runtime;
        _name = name;
    }

    /// <summary>The runtime this object lives in.</summary>
    public Runtime Runtime { get; }

    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            var old = _name;
            _name = value;
            if (!IsDestroyed) Runtime.Objects.Renamed(this, old);
        }
    }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Set by the scene loader: the scene file and line this object came from, for messages.</summary>
    public string? Origin { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked for destruction at the end of this frame; still findable until then.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Survives scene loads (only root objects can be kept; keeping a child detaches it to the root).</summary>
    public bool IsKept { get; internal set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public int ChildCount => _children.Count;

    public SceneObject GetChild(int index) => _children[index];

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The lists themselves, for the draw walk that visits every object (no interface calls).</summary>
    internal List<Component> ComponentList => _components;

    internal List<SceneObject> ChildList => _children;

    // ---- activity -------------------------------------------------------------------------------

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent is active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActive();
    }

    private void RefreshActive()
    {
        var now = _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        Runtime.DrawListChanged();
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour b) Runtime.Behaviours.ActiveChanged(b);
        if (!now) Runtime.Sequences.StopAllOf(this);
        for (var i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    // ---- hierarchy ------------------------------------------------------------------------------

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the scene root), at the end of its children.
    /// With <paramref name="keepWorldPosition"/> the object stays where it is on screen; otherwise its local
    /// values are kept and it moves with its new parent.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent || IsDestroyed) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"\"{Name}\" cannot be parented under its own child \"{parent!.Name}\"");
        var worldPos = Position;
        var worldEuler = EulerAngles;
        var worldScale = LossyScale;
        if (Parent != null) Parent._children.Remove(this);
        else Runtime.Objects.RemoveRoot(this);
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (IsKept) IsKept = false; // a kept object is only kept at the root
        }
        else Runtime.Objects.AddRoot(this);
        MarkWorldDirty();
        if (keepWorldPosition)
        {
            Position = worldPos;
            EulerAngles = worldEuler;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        }
        Runtime.Objects.HierarchyChanged();
        RefreshActive();
    }

    internal void SetParentOnCreate(SceneObject parent)
    {
        Parent = parent;
        parent._children.Add(this);
        ActiveInHierarchy = _activeSelf && parent.ActiveInHierarchy;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Depth-first search of the children (not this object) for the first of that name.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var deeper = c.FindChild(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    // ---- transform ------------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkWorldDirty(); }
    }

    /// <summary>Local rotation in Euler degrees, applied z first, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set { _localEuler = value; MarkWorldDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkWorldDirty(); }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    /// <summary>
    /// World rotation in Euler degrees: the sum of the local rotations up the parent chain. Exact for
    /// rotations about z, which is all a 2D scene uses; never normalised.
    /// </summary>
    public Vector3 EulerAngles
    {
        get => Parent == null ? _localEuler : Parent.EulerAngles + _localEuler;
        set => LocalEulerAngles = Parent == null ? value : value - Parent.EulerAngles;
    }

    /// <summary>The product of the local scales up the chain (ignores shear from rotated parents).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>Local space to world space: scale, then rotation, then translation, then the parent's.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                var local = LocalMatrix();
                _localToWorld = Parent == null ? local : local * Parent.LocalToWorld;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A squash and tilt that only the picture shows (a poke's wiggle): x and y scale about the object's pivot and
    /// degrees about z, applied to it and its children when drawn, never to its transform, colliders or tweens.
    /// </summary>
    public Vector2 DrawSquash { get; internal set; } = Vector2.One;

    /// <summary>Degrees of the drawn-only tilt (see <see cref="DrawSquash"/>).</summary>
    public float DrawTilt { get; internal set; }

    private bool HasDrawSquash => DrawSquash != Vector2.One || DrawTilt != 0;

    /// <summary>
    /// Local space to world space as drawn: <see cref="LocalToWorld"/> with the drawn-only squash of this object
    /// and of its parents applied. The same as <see cref="LocalToWorld"/> while nothing is being poked.
    /// </summary>
    public Matrix4x4 DrawToWorld
    {
        get
        {
            var m = LocalToWorld;
            if (Runtime.Pokes.Wiggling == 0) return m;
            for (var o = this; o != null; o = o.Parent)
            {
                if (!o.HasDrawSquash) continue;
                // Undo the world matrix of the squashed one, squash in its own space, and put it back.
                var w = o.LocalToWorld;
                if (!Matrix4x4.Invert(w, out var inv)) continue;
                var squash = Matrix4x4.CreateScale(o.DrawSquash.X, o.DrawSquash.Y, 1) * Matrix4x4.CreateRotationZ(o.DrawTilt * MathF.PI / 180f);
                m = m * inv * squash * w;
            }
            return m;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    private Matrix4x4 LocalMatrix()
    {
        const float toRad = MathF.PI / 180f;
        var m = Matrix4x4.CreateScale(_localScale);
        if (_localEuler != Vector3.Zero)
            m *= Matrix4x4.CreateFromYawPitchRoll(_localEuler.Y * toRad, _localEuler.X * toRad, _localEuler.Z * toRad);
        m.Translation += _localPosition; // scale and rotation leave the translation row at zero
        return m;
    }

    /// <summary>Where a finger presses this object: the middle of its collider, or its position when it has none.</summary>
    public Vector2 PressPoint()
    {
        if (Collider is { } c)
        {
            var (min, max) = c.WorldBounds();
            return (min + max) / 2;
        }
        var p = Position;
        return new Vector2(p.X, p.Y);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    private void MarkWorldDirty()
    {
        if (_worldDirty) return; // every descendant of a dirty object is dirty already
        _worldDirty = true;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkWorldDirty();
    }

    // ---- components -----------------------------------------------------------------------------

    /// <summary>The first sprite (plain, tiled or sized), cached.</summary>
    public Sprite? Sprite { get; private set; }

    /// <summary>The first collider, cached.</summary>
    public Collider? Collider { get; private set; }

    /// <summary>The first sound source, cached.</summary>
    public SoundSource? Sound { get; private set; }

    /// <summary>The first particle emitter, cached.</summary>
    public ParticleEmitter? Particles { get; private set; }

    public T? Get<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsRemoved) return t;
        return null;
    }

    public bool Has<T>() where T : class => Get<T>() != null;

    /// <summary>Adds every component of type T to <paramref name="into"/> (cleared first).</summary>
    public void GetAll<T>(List<T> into) where T : class
    {
        into.Clear();
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsRemoved) into.Add(t);
    }

    /// <summary>
    /// Adds a component. A behaviour's created step runs at once when the object is active (otherwise when it
    /// first becomes active), and its started step before the next frame's per-frame steps.
    /// </summary>
    public T Add<T>() where T : Component, new() => (T)Add(new T());

    public Component Add(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed \"{Name}\"");
        component.Object = this;
        _components.Add(component);
        RefreshCaches();
        Runtime.ComponentAdded(component);
        return component;
    }

    /// <summary>Removes a component at once: its disabled and destroyed steps run, its sequences and delayed calls end.</summary>
    public bool Remove(Component component)
    {
        if (component.Object != this || component.IsRemoved) return false;
        component.IsRemoved = true;
        Runtime.ComponentRemoved(component);
        _components.Remove(component);
        RefreshCaches();
        return true;
    }

    /// <summary>Removes the first component of type T, if any.</summary>
    public bool Remove<T>() where T : Component => Get<T>() is { } c && Remove(c);

    private void RefreshCaches()
    {
        Sprite = null; Collider = null; Sound = null; Particles = null;
        for (var i = _components.Count - 1; i >= 0; i--)
        {
            switch (_components[i])
            {
                case Sprite s: Sprite = s; break;
                case Collider c: Collider = c; break;
                case SoundSource a: Sound = a; break;
                case ParticleEmitter p: Particles = p; break;
            }
        }
    }

    internal void DestroyTree()
    {
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].DestroyTree();
        for (var i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            if (c.IsRemoved) continue;
            c.IsRemoved = true;
            Runtime.ComponentRemoved(c);
        }
        IsDestroyed = true;
        ActiveInHierarchy = false;
        Runtime.Objects.Forget(this);
        Runtime.Tweens.StopAll(this);
    }

    internal void DetachFromParent()
    {
        if (Parent != null) Parent._children.Remove(this);
        else Runtime.Objects.RemoveRoot(this);
        Parent = null;
    }

    /// <summary>Visits this object and every descendant, depth first in hierarchy order.</summary>
    public void Walk<TState>(ref TState state, WalkVisitor<TState> visit, bool activeOnly)
    {
        if (activeOnly && !ActiveInHierarchy) return;
        if (!visit(this, ref state)) return;
        for (var i = 0; i < _children.Count; i++) _children[i].Walk(ref state, visit, activeOnly);
    }

    public override string ToString() => Name;
}

/// <summary>Called for each object of a walk; return false to skip its children.</summary>
public delegate bool WalkVisitor<TState>(SceneObject obj, ref TState state);

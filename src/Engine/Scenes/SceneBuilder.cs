/*
 * Turns a read scene into live objects in separate passes over flat lists, because fields may
 * point at objects and components declared later in the file. Build first creates the whole object
 * tree, then makes the components unattached, fills their fields through Resolver, and attaches
 * them last. Creation callbacks are held back during attachment and released together at the end.
 */
namespace Tinkerphone.Engine;

/// <summary>Builds a checked <see cref="SceneDefinition"/> into live objects.</summary>
internal static class SceneBuilder
{
    public static void Build(Runtime runtime, SceneDefinition scene)
    {
        var built = new List<(ObjectDefinition Def, SceneObject Obj)>();
        foreach (var o in scene.Objects) Create(runtime, o, null, scene.File, built);

        // Every component exists before any field is set, so a field can refer to another object's component.
        var components = new List<(SceneObject Obj, Component C, ComponentDefinition Def)>();
        // Holds the components made but not yet attached, so the resolver can hand them out while
        // fields are being set.
        var pending = new Dictionary<SceneObject, List<Component>>();
        foreach (var (def, obj) in built)
        {
            var list = new List<Component>(def.Components.Count);
            foreach (var cd in def.Components)
            {
                // Create must be non-null here; ComponentTypes leaves out behaviours that have
                // none.
                var c = cd.Info.Create!();
                list.Add(c);
                components.Add((obj, c, cd));
            }
            pending[obj] = list;
        }
        var resolver = new Resolver(runtime, built, pending);
        // Fields go in before the component attaches: sprites and clips are looked up as it does.
        foreach (var (_, c, cd) in components)
            foreach (var f in cd.Fields) f.Set(c, SceneValues.Convert(f.Node, f.Member.Value, scene.File, resolver));
        // Every object exists and every field is set before the first created step runs.
        runtime.Behaviours.DeferCreation = true;
        try
        {
            foreach (var (obj, c, _) in components) obj.Add(c);
        }
        finally
        {
            // Cleared even when an Add throws, so later additions are not left deferred; the flush
            // below is then skipped.
            runtime.Behaviours.DeferCreation = false;
        }
        runtime.Behaviours.FlushDeferredCreation();
    }

    /// <summary>
    /// Creates the parent before its children, since each child needs it as an argument, and so
    /// fills the list depth-first in file order.
    /// </summary>
    private static void Create(Runtime runtime, ObjectDefinition def, SceneObject? parent, string file, List<(ObjectDefinition, SceneObject)> built)
    {
        var obj = runtime.CreateObject(def.Name, def.Position, parent);
        obj.Origin = $"{file}:{def.Line}";
        if (def.Tag != null) obj.Tag = def.Tag;
        obj.LocalEulerAngles = def.Rotation;
        obj.LocalScale = def.Scale;
        if (!def.Active) obj.SetActive(false);
        built.Add((def, obj));
        foreach (var child in def.Children) Create(runtime, child, obj, file, built);
    }

    private sealed class Resolver(Runtime runtime, List<(ObjectDefinition Def, SceneObject Obj)> built,
        Dictionary<SceneObject, List<Component>> pending) : SceneValues.IResolver
    {
        private readonly Dictionary<string, SceneObject> _byName = First(built);

        public bool Knows(string objectName) => _byName.ContainsKey(objectName);
        public SceneObject? Object(string name) => _byName.GetValueOrDefault(name);
        public SoundClip? Clip(string name) => runtime.Sounds.Get(name);

        /// <summary>
        /// Objects of this build answer from the pending list, as their components are not attached
        /// yet; other objects answer with what they carry.
        /// </summary>
        public IEnumerable<Component> ComponentsOf(SceneObject obj) =>
            pending.TryGetValue(obj, out var list) ? list : obj.Components;
        public bool WillHave(string objectName, Type componentType) => true;

        private static Dictionary<string, SceneObject> First(List<(ObjectDefinition Def, SceneObject Obj)> built)
        {
            var map = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
            // TryAdd keeps the first object in file order when several share a name.
            foreach (var (_, obj) in built) map.TryAdd(obj.Name, obj);
            return map;
        }
    }
}

using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tinkerphone.Engine;

/// <summary>
/// What the engine knows about every component class, written down when the game is compiled rather than
/// found by reflection at run time: each assembly that references the engine carries a table made by the
/// scene table generator (src/SceneTables), registered when the assembly is first used. A table lists, for every
/// component class, how to make one, which fields a scene file may set (and how to set them), which methods a
/// message by name may call, which lifecycle steps it overrides, the objects it looks up by name and the
/// messages its fields send. The scene reader, the builder, the messenger, the scheduler and the scene checker
/// read only these tables, so a build compiled ahead of time, which keeps no reflection data, plays the same.
/// </summary>
public static class SceneTables
{
    private static readonly ConcurrentDictionary<Type, ComponentInfo> ByType = new();
    private static readonly ConcurrentDictionary<Assembly, ComponentInfo[]> ByAssembly = new();
    private static readonly ConcurrentDictionary<Type, List<MadeType>> Subclasses = new();

    /// <summary>Called once per assembly by its generated table.</summary>
    public static void Register(Assembly assembly, ComponentInfo[] components, MadeType[] made)
    {
        if (!ByAssembly.TryAdd(assembly, components)) return;
        foreach (var c in components) ByType.TryAdd(c.Type, c);
        foreach (var m in made)
        {
            var list = Subclasses.GetOrAdd(m.Base, static _ => []);
            lock (list) list.Add(m);
        }
    }

    /// <summary>Every component class of the assembly, in the order the generator wrote them.</summary>
    public static IReadOnlyList<ComponentInfo> Of(Assembly assembly)
    {
        if (ByAssembly.TryGetValue(assembly, out var found)) return found;
        // The table registers itself from the assembly's module initializer, which runs before any code of the
        // assembly; naming the assembly alone does not run it.
        RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        return ByAssembly.TryGetValue(assembly, out found)
            ? found
            : throw new InvalidOperationException($"{assembly.GetName().Name} has no scene table: build it with the scene table generator (src/SceneTables) as an analyzer");
    }

    /// <summary>The table entry of one component class.</summary>
    public static ComponentInfo Of(Type type)
    {
        if (ByType.TryGetValue(type, out var info)) return info;
        Of(type.Assembly);
        return ByType.TryGetValue(type, out info)
            ? info
            : throw new InvalidOperationException($"{type.FullName} is not in the scene table of {type.Assembly.GetName().Name} (a component class the generator cannot name, such as a private nested class?)");
    }

    /// <summary>The concrete subclasses of a class marked <see cref="ListSubclassesAttribute"/>, in the given assembly.</summary>
    public static IReadOnlyList<MadeType> SubclassesOf(Type baseType, Assembly assembly)
    {
        Of(assembly);
        var all = new List<MadeType>();
        if (Subclasses.TryGetValue(baseType, out var list))
            lock (list)
                foreach (var m in list) if (m.Type.Assembly == assembly) all.Add(m);
        return all;
    }
}

/// <summary>A subclass listed for a base class marked <see cref="ListSubclassesAttribute"/>.</summary>
public sealed class MadeType(Type baseType, Type type, Func<object> create)
{
    public Type Base { get; } = baseType;
    public Type Type { get; } = type;
    public Func<object> Create { get; } = create;
}

/// <summary>Calls a message method on a behaviour with the message's argument.</summary>
public delegate void MessageCall(Behaviour target, in MessageArg arg);

/// <summary>
/// One component class: what its own entry says, with what its base classes' entries say added (each base's
/// entry is written in its own assembly, where its private members can be seen).
/// </summary>
public sealed class ComponentInfo(
    Type type,
    Func<Component>? create,
    BehaviourHooks hooks,
    SceneMember[] members,
    MessageMethod[] messages,
    string[] looksUp,
    SentMessage[] sends)
{
    private Inherited? _all;

    public Type Type { get; } = type;

    /// <summary>Makes one (null for an abstract class or one without a public constructor that takes nothing).</summary>
    public Func<Component>? Create { get; } = create;

    public bool IsBehaviour => typeof(Behaviour).IsAssignableFrom(Type);

    /// <summary>The lifecycle steps the class or a base below <see cref="Behaviour"/> overrides.</summary>
    public BehaviourHooks Hooks => All.Hooks;

    /// <summary>
    /// The fields and properties a scene may set: public ones with a public setter, and non-public ones marked
    /// [SceneField]; the class's own first, then each base class's, properties before fields.
    /// </summary>
    public IReadOnlyList<SceneMember> Members => All.Members;

    /// <summary>
    /// The instance methods below <see cref="Behaviour"/> a message may call (no parameter, or one of a kind a
    /// message can carry), public or not, the class's own first.
    /// </summary>
    public IReadOnlyList<MessageMethod> Messages => All.Messages;

    /// <summary>The name patterns of its [LooksUp] marks, its base classes' included.</summary>
    public IReadOnlyList<string> LooksUp => All.LooksUp;

    /// <summary>Its fields marked [SendsMessage], its base classes' included.</summary>
    public IReadOnlyList<SentMessage> Sends => All.Sends;

    /// <summary>
    /// The member a key sets: a [SceneKey] of that key, then the member of that exact name, then one whose name
    /// differs only in case.
    /// </summary>
    public SceneMember? Member(string key) => SceneMember.Find(Members, key);

    private Inherited All => _all ??= Inherit();

    private Inherited Inherit()
    {
        var baseType = Type.BaseType;
        if (baseType == null || !typeof(Component).IsAssignableFrom(baseType))
            return new Inherited(hooks, members, messages, looksUp, sends);
        var b = SceneTables.Of(baseType);
        return new Inherited(hooks | b.Hooks, [.. members, .. b.Members], [.. messages, .. b.Messages], [.. looksUp, .. b.LooksUp], [.. sends, .. b.Sends]);
    }

    private sealed record Inherited(BehaviourHooks Hooks, SceneMember[] Members, MessageMethod[] Messages, string[] LooksUp, SentMessage[] Sends);
}

/// <summary>A field or property a scene can set.</summary>
public sealed class SceneMember(string name, string? key, SceneValueType value, Action<object, object?> set)
{
    public string Name { get; } = name;

    /// <summary>The [SceneKey] it goes by in a scene file, when it has one.</summary>
    public string? Key { get; } = key;

    public SceneValueType Value { get; } = value;

    /// <summary>Sets it on an instance of the class (or of a record type) it belongs to.</summary>
    public Action<object, object?> Set { get; } = set;

    internal static SceneMember? Find(IReadOnlyList<SceneMember> members, string key)
    {
        SceneMember? exact = null, loose = null;
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m.Key == key) return m;
            if (m.Name == key) exact ??= m;
            else if (string.Equals(m.Name, key, StringComparison.OrdinalIgnoreCase)) loose ??= m;
        }
        return exact ?? loose;
    }
}

/// <summary>A method a message by name can call.</summary>
public sealed class MessageMethod(string name, Type? parameter, MessageCall call)
{
    public string Name { get; } = name;

    /// <summary>The type of its one parameter, or null when it takes none.</summary>
    public Type? Parameter { get; } = parameter;

    public MessageCall Call { get; } = call;
}

/// <summary>A field marked [SendsMessage]: it names a method sent to the object in another field.</summary>
public sealed class SentMessage(string member, string targetField, string? argumentField, MessageArg.ArgKind argumentKind)
{
    public string Member { get; } = member;
    public string TargetField { get; } = targetField;
    public string? ArgumentField { get; } = argumentField;
    public MessageArg.ArgKind ArgumentKind { get; } = argumentKind;
}

/// <summary>What kind of value a scene file gives for a field.</summary>
public enum ValueKind
{
    /// <summary>A type no scene file can give; setting it is a problem named at its line.</summary>
    Unsupported,
    Text,
    Int,
    Float,
    Double,
    Bool,
    Enum,
    Vector2,
    Vector3,
    Color,
    Object,
    Component,
    Clip,
    Array,
    List,
    Record,
    Nullable,
}

/// <summary>The type of a field a scene can set, with what it takes to make a value of it.</summary>
public sealed class SceneValueType
{
    private readonly Func<SceneMember[]>? _members;
    private SceneMember[]? _resolved;

    private SceneValueType(ValueKind kind, Type type, SceneValueType? element = null)
    {
        Kind = kind;
        Type = type;
        Element = element;
    }

    private SceneValueType(Type type, Func<object>? create, Func<SceneMember[]> members) : this(ValueKind.Record, type)
    {
        NewRecord = create;
        _members = members;
    }

    public ValueKind Kind { get; }
    public Type Type { get; }

    /// <summary>The item type of an array or list, or the inner type of a nullable.</summary>
    public SceneValueType? Element { get; }

    public Func<int, IList>? NewArray { get; private init; }
    public Func<IList>? NewList { get; private init; }

    /// <summary>Makes an empty record (a plain class given as a mapping); null when it has no public constructor that takes nothing.</summary>
    public Func<object>? NewRecord { get; }

    /// <summary>A record's settable members (resolved late: a record may hold a list of its own kind).</summary>
    public IReadOnlyList<SceneMember> Members => _resolved ??= _members?.Invoke() ?? [];

    public IReadOnlyList<EnumValue> EnumValues { get; private init; } = [];

    public static readonly SceneValueType Text = new(ValueKind.Text, typeof(string));
    public static readonly SceneValueType Int = new(ValueKind.Int, typeof(int));
    public static readonly SceneValueType Float = new(ValueKind.Float, typeof(float));
    public static readonly SceneValueType Double = new(ValueKind.Double, typeof(double));
    public static readonly SceneValueType Bool = new(ValueKind.Bool, typeof(bool));
    public static readonly SceneValueType Vector2 = new(ValueKind.Vector2, typeof(System.Numerics.Vector2));
    public static readonly SceneValueType Vector3 = new(ValueKind.Vector3, typeof(System.Numerics.Vector3));
    public static readonly SceneValueType Color = new(ValueKind.Color, typeof(Color));
    public static readonly SceneValueType Object = new(ValueKind.Object, typeof(SceneObject));
    public static readonly SceneValueType Clip = new(ValueKind.Clip, typeof(SoundClip));

    public static SceneValueType ComponentOf(Type type) => new(ValueKind.Component, type);
    public static SceneValueType Unsupported(Type type) => new(ValueKind.Unsupported, type);
    public static SceneValueType NullableOf(Type type, SceneValueType inner) => new(ValueKind.Nullable, type, inner);
    public static SceneValueType EnumOf(Type type, EnumValue[] values) => new(ValueKind.Enum, type) { EnumValues = values };
    public static SceneValueType ArrayOf(Type type, SceneValueType element, Func<int, IList> create) => new(ValueKind.Array, type, element) { NewArray = create };
    public static SceneValueType ListOf(Type type, SceneValueType element, Func<IList> create) => new(ValueKind.List, type, element) { NewList = create };
    public static SceneValueType RecordOf(Type type, Func<object>? create, Func<SceneMember[]> members) => new(type, create, members);
}

/// <summary>One value of an enum a scene can name: its name, its other words ([SceneAlias]) and its number.</summary>
public sealed class EnumValue(string name, object value, long number, string[] aliases)
{
    public string Name { get; } = name;
    public object Value { get; } = value;
    public long Number { get; } = number;
    public IReadOnlyList<string> Aliases { get; } = aliases;
}

/*
 * Checks an assembly's scene table against reflection and returns each difference as a line of
 * text, so an empty list means agreement. Disagreements goes through the component classes,
 * gathers what reflection says of each one, writes both sides out as strings and compares them.
 * Agree then descends into the value types of the members, with KindOf giving the kind it expects.
 * Findings go into one list that is passed down. SubclassDisagreements is a separate entry point
 * for the subclass lists.
 */
using System.Numerics;
using System.Reflection;
using Tinkerphone.Engine;

namespace Tinkerphone.Engine.Tests;

/// <summary>
/// Reads an assembly's component classes by reflection, the way the engine once did at run time, and lists
/// every place where the compiled scene table says something else: a class, field, message method, overridden
/// step, looked-up name or sent message the table lacks or gets wrong. Shared by the engine's and the game's tests.
/// </summary>
public static class TableAgreement
{
    /// <summary>
    /// DeclaredOnly goes with the walk in Chain: each class gives just its own members, so private
    /// members of base classes are found and inherited ones are not counted twice.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static List<string> Disagreements(Assembly assembly)
    {
        var problems = new List<string>();
        // ToDictionary throws if the table lists a type twice, so a duplicate ends the check
        // instead of becoming a line in the list.
        var table = SceneTables.Of(assembly).ToDictionary(c => c.Type);
        foreach (var t in assembly.GetTypes())
        {
            // Abstract classes stay in and need an entry too. An open generic class is skipped,
            // since it can't be instantiated as it stands.
            if (!typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition) continue;
            if (!table.TryGetValue(t, out var info)) { problems.Add($"{t.Name}: not in the table"); continue; }
            void Problem(string what) => problems.Add($"{t.Name}: {what}");

            // GetConstructor with no binding flags sees public constructors alone, so a class with
            // only a private parameterless one counts as not makeable.
            var makeable = !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null;
            if (makeable != (info.Create != null)) Problem(makeable ? "no factory" : "a factory for a class that cannot be made");
            else if (info.Create != null && info.Create().GetType() != t) Problem("the factory makes another class");

            if (typeof(Behaviour).IsAssignableFrom(t) && Hooks(t) != info.Hooks) Problem($"steps {info.Hooks}, overridden {Hooks(t)}");

            var members = Members(t);
            // Key and type are part of the text, so a wrong scene key or type shows up here as
            // well as a missing name.
            var names = Names(members.Select(m => (m.Name, Key: m.GetCustomAttribute<SceneKeyAttribute>()?.Key, (Type?)ValueType(m))));
            var listed = Names(info.Members.Select(m => (m.Name, m.Key, (Type?)m.Value.Type)));
            if (names != listed) Problem($"settable members\n  by reflection {names}\n  in the table  {listed}");
            // Chain starts at the class itself, so First picks the most derived member when a name
            // is declared twice. Each member starts with an empty set of seen records.
            foreach (var m in info.Members) Agree(m.Value, ValueType(members.First(r => r.Name == m.Name)), $"{t.Name}.{m.Name}", problems, []);

            if (typeof(Behaviour).IsAssignableFrom(t))
            {
                // Only the name and first parameter type count, not the return type. An override
                // is listed for each class that declares it: Gadget gives Ping twice, once for
                // itself and once for GadgetBase.
                var methods = Names(MessageMethods(t).Select(m => (m.Name, (string?)null, m.GetParameters().FirstOrDefault()?.ParameterType)));
                var inTable = Names(info.Messages.Select(m => (m.Name, (string?)null, m.Parameter)));
                if (methods != inTable) Problem($"message methods\n  by reflection {methods}\n  in the table  {inTable}");
            }

            // These names are joined unsorted, so the same names in another order count as a
            // disagreement.
            var looksUp = string.Join(", ", t.GetCustomAttributes<LooksUpAttribute>().SelectMany(a => a.Names));
            if (looksUp != string.Join(", ", info.LooksUp)) Problem($"looks up [{looksUp}], the table [{string.Join(", ", info.LooksUp)}]");

            // The whole chain is searched, private members included, because a base class can
            // declare the marked member.
            var sends = Sorted(Chain(t, typeof(object)).SelectMany(c => c.GetMembers(Declared))
                .Select(m => (m, a: m.GetCustomAttribute<SendsMessageAttribute>())).Where(x => x.a != null)
                .Select(x => $"{x.m.Name}→{x.a!.TargetField}({x.a.ArgumentField}, {x.a.ArgumentKind})"));
            var sendsInTable = Sorted(info.Sends.Select(s => $"{s.Member}→{s.TargetField}({s.ArgumentField}, {s.ArgumentKind})"));
            if (sends != sendsInTable) Problem($"sends [{sends}], the table [{sendsInTable}]");
        }
        return problems;
    }

    /// <summary>The concrete subclasses of a [ListSubclasses] class that reflection finds and the table does not list, or the other way.</summary>
    public static List<string> SubclassDisagreements(Type baseType)
    {
        // IsSubclassOf leaves out the base type itself. Full names are compared, so classes of the
        // same short name in different namespaces stay apart.
        var found = baseType.Assembly.GetTypes()
            .Where(t => !t.IsAbstract && t.IsSubclassOf(baseType) && t.GetConstructor(Type.EmptyTypes) != null).Select(t => t.FullName!);
        var listed = SceneTables.SubclassesOf(baseType, baseType.Assembly).Select(m => m.Type.FullName!);
        return found.Except(listed).Select(n => $"{n}: not listed")
            .Concat(listed.Except(found).Select(n => $"{n}: listed, but reflection finds no such subclass")).ToList();
    }

    private static IEnumerable<Type> Chain(Type t, Type stop)
    {
        // Goes from the most derived class upwards and leaves out both the stop type and object.
        // Gadget with Behaviour as the stop gives Gadget, then GadgetBase.
        for (var c = t; c != null && c != stop && c != typeof(object); c = c.BaseType) yield return c;
    }

    private static BehaviourHooks Hooks(Type t)
    {
        bool Overrides(string name)
        {
            // GetMethod also finds inherited methods, so an override in a base class counts. An
            // override's base definition belongs to another type, while a method that is new or
            // not overridden is its own base definition.
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
        }
        var hooks = BehaviourHooks.None;
        if (Overrides("OnFrame")) hooks |= BehaviourHooks.Frame;
        // The three pointer steps share one flag, so overriding one of them gives the same result
        // as overriding all three.
        if (Overrides("OnPointerPressed") || Overrides("OnPointerDragged") || Overrides("OnPointerReleased"))
            hooks |= BehaviourHooks.Pointer;
        if (Overrides("OnContact")) hooks |= BehaviourHooks.Contact;
        return hooks;
    }

    /// <summary>Public fields and properties with a public setter, and non-public ones marked [SceneField].</summary>
    private static List<MemberInfo> Members(Type t) =>
        Chain(t, typeof(object)).SelectMany(c => c.GetMembers(Declared)).Where(m =>
        {
            var marked = m.GetCustomAttribute<SceneFieldAttribute>() != null;
            // A get-only property such as Recorder.Calls has no setter and drops out. Gadget.Label
            // has a private setter but stays in through its mark. Indexers are left out because
            // they need an argument.
            return m switch
            {
                FieldInfo f => !f.IsInitOnly && !f.IsStatic && !f.IsLiteral && (f.IsPublic || marked),
                PropertyInfo p => p.SetMethod is { IsStatic: false } set && (set.IsPublic || marked) && p.GetIndexParameters().Length == 0,
                _ => false,
            };
        }).ToList();

    /// <summary>
    /// The cast holds because Members lets through fields and properties only.
    /// </summary>
    private static Type ValueType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    /// <summary>Instance methods below Behaviour with no parameter or one a message can carry.</summary>
    private static IEnumerable<MethodInfo> MessageMethods(Type t) =>
        Chain(t, typeof(Behaviour)).SelectMany(c => c.GetMethods(Declared)).Where(m =>
        {
            // Special names cover property accessors, a '<' marks lambdas and local functions, and
            // a '.' marks explicit interface implementations.
            if (m.IsSpecialName || m.IsGenericMethodDefinition || m.Name.Contains('<') || m.Name.Contains('.')) return false;
            var ps = m.GetParameters();
            if (ps.Length == 0) return true;
            if (ps.Length > 1) return false;
            var p = ps[0].ParameterType;
            // Value types other than these three are out, enums and double included. The by-ref
            // test is needed because "in Pointer" is not itself a value type and would otherwise
            // pass as a reference.
            return p == typeof(int) || p == typeof(float) || p == typeof(bool) || !p.IsValueType && !p.IsByRef && !p.IsGenericParameter;
        });

    /// <summary>Whether the table's description of a value type says what reflection says of the type.</summary>
    private static void Agree(SceneValueType v, Type type, string where, List<string> problems, HashSet<Type> seen)
    {
        // Stops at the first mismatch of type or kind, because the cases below read parts of the
        // description that belong to the expected kind.
        if (v.Type != type) { problems.Add($"{where}: {v.Type.Name} in the table, {type.Name} by reflection"); return; }
        var kind = KindOf(type);
        if (v.Kind != kind) { problems.Add($"{where}: {v.Kind} in the table, {kind} by reflection"); return; }
        switch (kind)
        {
            case ValueKind.Enum:
                // The Static flag skips the instance field that holds an enum's number. Order
                // counts here, as the values are joined unsorted.
                var values = string.Join(", ", type.GetFields(BindingFlags.Public | BindingFlags.Static)
                    .Select(f => $"{f.Name}={Convert.ToInt64(f.GetValue(null))}[{string.Join(" ", f.GetCustomAttribute<SceneAliasAttribute>()?.Words ?? [])}]"));
                var listed = string.Join(", ", v.EnumValues.Select(e => $"{e.Name}={e.Number}[{string.Join(" ", e.Aliases)}]"));
                if (values != listed) problems.Add($"{where}: values [{listed}] in the table, [{values}] by reflection");
                break;
            case ValueKind.Nullable: Agree(v.Element!, Nullable.GetUnderlyingType(type)!, where, problems, seen); break;
            case ValueKind.Array:
                Agree(v.Element!, type.GetElementType()!, where + "[]", problems, seen);
                // The element type can agree while the factory still builds, say, an object array,
                // so one is made and its run-time type compared.
                if (v.NewArray!(2).GetType() != type) problems.Add($"{where}: the table makes another kind of array");
                break;
            case ValueKind.List:
                Agree(v.Element!, type.GetGenericArguments()[0], where + "[]", problems, seen);
                if (v.NewList!().GetType() != type) problems.Add($"{where}: the table makes another kind of list");
                break;
            case ValueKind.Record:
                // Stops endless recursion: Gadget.Steps leads to GadgetStep, whose Then is a list
                // of GadgetStep again. The second visit ends here.
                if (!seen.Add(type)) break;
                if ((v.NewRecord != null) != (type.GetConstructor(Type.EmptyTypes) != null)) problems.Add($"{where}: a record's factory");
                var members = Members(type);
                var names = Names(members.Select(m => (m.Name, m.GetCustomAttribute<SceneKeyAttribute>()?.Key, (Type?)ValueType(m))));
                var inTable = Names(v.Members.Select(m => (m.Name, m.Key, (Type?)m.Value.Type)));
                if (names != inTable) problems.Add($"{where}: record members\n  by reflection {names}\n  in the table  {inTable}");
                foreach (var m in v.Members) Agree(m.Value, ValueType(members.First(r => r.Name == m.Name)), $"{where}.{m.Name}", problems, seen);
                break;
        }
    }

    /// <summary>What a scene can give for a type: the engine's conversions, in the order it tries them.</summary>
    private static ValueKind KindOf(Type t)
    {
        if (t == typeof(string)) return ValueKind.Text;
        if (t == typeof(int)) return ValueKind.Int;
        if (t == typeof(float)) return ValueKind.Float;
        if (t == typeof(double)) return ValueKind.Double;
        if (t == typeof(bool)) return ValueKind.Bool;
        // Nullable comes before the enum test, so an optional enum is unwrapped first and Agree
        // checks the enum as its element.
        if (Nullable.GetUnderlyingType(t) != null) return ValueKind.Nullable;
        if (t.IsEnum) return ValueKind.Enum;
        if (t == typeof(Vector2)) return ValueKind.Vector2;
        if (t == typeof(Vector3)) return ValueKind.Vector3;
        if (t == typeof(Color)) return ValueKind.Color;
        if (t == typeof(SceneObject)) return ValueKind.Object;
        // Has to come before the record test: a concrete component in a Tinkerphone assembly is a
        // plain class too and would pass as a mapping.
        if (typeof(Component).IsAssignableFrom(t)) return ValueKind.Component;
        if (t == typeof(SoundClip)) return ValueKind.Clip;
        // Jagged and multi-dimensional arrays are unsupported: int[] is an Array, int[][] and
        // int[,] are not.
        if (t.IsArray) return t.GetArrayRank() == 1 && !t.GetElementType()!.IsArray ? ValueKind.Array : ValueKind.Unsupported;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ValueKind.List;
        // Plain classes of the game's own: given as mappings.
        if (t.IsClass && !t.IsAbstract && t.Assembly.GetName().Name!.StartsWith("Tinkerphone", StringComparison.Ordinal)) return ValueKind.Record;
        return ValueKind.Unsupported;
    }

    /// <summary>
    /// Gadget.Style becomes "Style (look): PokeStyle", and a message without a parameter ends in
    /// "-". Types appear by short name; Agree compares the types themselves.
    /// </summary>
    private static string Names(IEnumerable<(string Name, string? Key, Type? Type)> items) =>
        Sorted(items.Select(i => $"{i.Name}{(i.Key != null ? $" ({i.Key})" : "")}: {i.Type?.Name ?? "-"}"));

    /// <summary>
    /// Reflection promises no member order, so both sides are sorted, and ordinally, to give the
    /// same text under any culture. Duplicates are kept.
    /// </summary>
    private static string Sorted(IEnumerable<string> items) => string.Join("; ", items.OrderBy(s => s, StringComparer.Ordinal));
}

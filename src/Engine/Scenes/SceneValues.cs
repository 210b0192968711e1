using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Tinkerphone.Engine;

/// <summary>
/// Turns YAML values into field values: numbers, booleans, texts, enums by name, vectors as [x, y] or
/// [x, y, z], colours as "#rrggbb(aa)" or [r, g, b, a], scene objects and their components by object name,
/// sound clips by name, lists, and plain classes as mappings. The same conversion runs twice: once while the
/// file is read (references only checked against the file's object names) and once while it is built.
/// </summary>
internal static class SceneValues
{
    /// <summary>Resolves references by object name; null while only checking.</summary>
    internal interface IResolver
    {
        bool Knows(string objectName);
        SceneObject? Object(string name);
        SoundClip? Clip(string name);
        /// <summary>The object's components, those about to be attached included.</summary>
        IEnumerable<Component> ComponentsOf(SceneObject obj);
        /// <summary>While checking: whether the object of that name will have a component of that type.</summary>
        bool WillHave(string objectName, Type componentType);
    }

    public static object? Convert(YamlNode node, Type type, string file, IResolver resolver)
    {
        var line = (int)node.Start.Line;
        SceneLoadException Bad(string what) => new(file, line, what);

        if (node is YamlScalarNode { Value: null or "~" or "null" } && !type.IsValueType) return null;

        if (type == typeof(string)) return Scalar(node, file);
        if (type == typeof(int)) return int.TryParse(Scalar(node, file), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw Bad($"\"{Scalar(node, file)}\" is not a whole number");
        if (type == typeof(float)) return Float(node, file);
        if (type == typeof(double)) return (double)Float(node, file);
        if (type == typeof(bool)) return Scalar(node, file) switch { "true" or "yes" => true, "false" or "no" => false, var s => throw Bad($"\"{s}\" is not true or false") };
        if (Nullable.GetUnderlyingType(type) is { } inner) return Convert(node, inner, file, resolver);
        if (type.IsEnum)
        {
            var s = Scalar(node, file);
            if (EnumAlias(type, s) is { } alias) return alias;
            return Enum.TryParse(type, s, ignoreCase: true, out var e) ? e : throw Bad($"\"{s}\" is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2))
        {
            var v = Floats(node, file, 1, 2);
            return v.Length == 1 ? new Vector2(v[0]) : new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3)) return Vector(node, file, 0);
        if (type == typeof(Color))
        {
            if (node is YamlScalarNode) return Color.TryParseHex(Scalar(node, file), out var c) ? c : throw Bad($"\"{Scalar(node, file)}\" is not a colour (#rrggbb or #rrggbbaa)");
            var f = Floats(node, file, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1);
        }
        if (type == typeof(SceneObject))
        {
            var name = Scalar(node, file);
            if (!resolver.Knows(name)) throw Bad($"no object \"{name}\" in this scene");
            return resolver.Object(name);
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            var name = Scalar(node, file);
            if (!resolver.Knows(name)) throw Bad($"no object \"{name}\" in this scene");
            var obj = resolver.Object(name);
            if (obj == null) return resolver.WillHave(name, type) ? null : throw Bad($"object \"{name}\" has no {type.Name}");
            foreach (var c in resolver.ComponentsOf(obj)) if (type.IsInstanceOfType(c)) return c;
            throw Bad($"object \"{name}\" has no {type.Name}");
        }
        if (type == typeof(SoundClip)) return resolver.Clip(Scalar(node, file));
        if (type.IsArray)
        {
            var items = Items(node, file);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (var k = 0; k < items.Count; k++) array.SetValue(Convert(items[k], type.GetElementType()!, file, resolver), k);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in Items(node, file)) list.Add(Convert(item, type.GetGenericArguments()[0], file, resolver));
            return list;
        }
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) != null && node is YamlMappingNode map)
        {
            var obj = Activator.CreateInstance(type)!;
            foreach (var (k, v) in map.Children)
            {
                var key = Scalar(k, file);
                var member = Member(type, key, isBehaviour: false) ?? throw new SceneLoadException(file, (int)k.Start.Line, $"{type.Name} has no field \"{key}\"");
                var field = new FieldDefinition { Key = key, Member = member, Node = v };
                field.Set(obj, Convert(v, field.ValueType, file, resolver));
            }
            return obj;
        }
        throw Bad($"a value of type {type.Name} cannot be given in a scene file");
    }

    /// <summary>The enum value a <see cref="SceneAliasAttribute"/> gives this word, or null.</summary>
    private static object? EnumAlias(Type type, string word)
    {
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.GetCustomAttribute<SceneAliasAttribute>() is { } a && Array.IndexOf(a.Words, word) >= 0) return f.GetValue(null);
        return null;
    }

    /// <summary>A vector from [x, y] or [x, y, z] (z defaults to <paramref name="z"/>), or one number for all axes.</summary>
    public static Vector3 Vector(YamlNode node, string file, float z, bool uniformFromOne = false)
    {
        if (node is YamlScalarNode && uniformFromOne) { var s = Float(node, file); return new Vector3(s, s, 1); }
        var v = Floats(node, file, 2, 3);
        return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : z);
    }

    public static string Scalar(YamlNode node, string file) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw new SceneLoadException(file, (int)node.Start.Line, "expected a single value here");

    public static float Float(YamlNode node, string file)
    {
        var s = Scalar(node, file);
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? f
            : throw new SceneLoadException(file, (int)node.Start.Line, $"\"{s}\" is not a number");
    }

    private static float[] Floats(YamlNode node, string file, int min, int max)
    {
        var items = Items(node, file);
        if (items.Count < min || items.Count > max)
            throw new SceneLoadException(file, (int)node.Start.Line, $"expected {min}{(max > min ? $" to {max}" : "")} numbers, found {items.Count}");
        var f = new float[items.Count];
        for (var i = 0; i < f.Length; i++) f[i] = Float(items[i], file);
        return f;
    }

    private static IList<YamlNode> Items(YamlNode node, string file) =>
        node is YamlSequenceNode seq ? seq.Children : throw new SceneLoadException(file, (int)node.Start.Line, "expected a list [ … ] here");

    /// <summary>
    /// The member a key sets: a [SceneKey] of that key, then the member of that exact name, then one whose name
    /// differs only in case. Engine components take public settable properties; behaviours take public fields
    /// and properties, and non-public ones marked [SceneField].
    /// </summary>
    public static MemberInfo? Member(Type type, string key, bool isBehaviour)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MemberInfo? exact = null, loose = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMembers(all | BindingFlags.DeclaredOnly))
            {
                if (!Settable(m, isBehaviour)) continue;
                if (m.GetCustomAttribute<SceneKeyAttribute>()?.Key == key) return m;
                if (m.Name == key) exact ??= m;
                else if (string.Equals(m.Name, key, StringComparison.OrdinalIgnoreCase)) loose ??= m;
            }
        }
        return exact ?? loose;
    }

    private static bool Settable(MemberInfo m, bool isBehaviour)
    {
        var marked = m.GetCustomAttribute<SceneFieldAttribute>() != null;
        return m switch
        {
            FieldInfo f => !f.IsInitOnly && !f.IsStatic && (f.IsPublic || marked) && (isBehaviour || marked || f.IsPublic),
            PropertyInfo p => p.SetMethod is { } set && !set.IsStatic && (set.IsPublic || marked) && p.GetIndexParameters().Length == 0,
            _ => false,
        };
    }
}

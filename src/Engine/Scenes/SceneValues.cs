using System.Globalization;
using System.Numerics;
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

    public static object? Convert(YamlNode node, SceneValueType type, string file, IResolver resolver)
    {
        var line = (int)node.Start.Line;
        SceneLoadException Bad(string what) => new(file, line, what);

        if (node is YamlScalarNode { Value: null or "~" or "null" } && !type.Type.IsValueType) return null;

        switch (type.Kind)
        {
            case ValueKind.Text: return Scalar(node, file);
            case ValueKind.Int: return int.TryParse(Scalar(node, file), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw Bad($"\"{Scalar(node, file)}\" is not a whole number");
            case ValueKind.Float: return Float(node, file);
            case ValueKind.Double: return (double)Float(node, file);
            case ValueKind.Bool: return Scalar(node, file) switch { "true" or "yes" => true, "false" or "no" => false, var s => throw Bad($"\"{s}\" is not true or false") };
            case ValueKind.Nullable: return Convert(node, type.Element!, file, resolver);
            case ValueKind.Enum:
                {
                    var s = Scalar(node, file);
                    return EnumValue(type, s) ?? throw Bad($"\"{s}\" is not one of {string.Join(", ", type.EnumValues.Select(v => v.Name))}");
                }
            case ValueKind.Vector2:
                {
                    var v = Floats(node, file, 1, 2);
                    return v.Length == 1 ? new Vector2(v[0]) : new Vector2(v[0], v[1]);
                }
            case ValueKind.Vector3: return Vector(node, file, 0);
            case ValueKind.Color:
                {
                    if (node is YamlScalarNode) return Color.TryParseHex(Scalar(node, file), out var c) ? c : throw Bad($"\"{Scalar(node, file)}\" is not a colour (#rrggbb or #rrggbbaa)");
                    var f = Floats(node, file, 3, 4);
                    return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1);
                }
            case ValueKind.Object:
                {
                    var name = Scalar(node, file);
                    if (!resolver.Knows(name)) throw Bad($"no object \"{name}\" in this scene");
                    return resolver.Object(name);
                }
            case ValueKind.Component:
                {
                    var name = Scalar(node, file);
                    if (!resolver.Knows(name)) throw Bad($"no object \"{name}\" in this scene");
                    var obj = resolver.Object(name);
                    if (obj == null) return resolver.WillHave(name, type.Type) ? null : throw Bad($"object \"{name}\" has no {type.Type.Name}");
                    foreach (var c in resolver.ComponentsOf(obj)) if (type.Type.IsInstanceOfType(c)) return c;
                    throw Bad($"object \"{name}\" has no {type.Type.Name}");
                }
            case ValueKind.Clip: return resolver.Clip(Scalar(node, file));
            case ValueKind.Array:
                {
                    var items = Items(node, file);
                    var array = type.NewArray!(items.Count);
                    for (var k = 0; k < items.Count; k++) array[k] = Convert(items[k], type.Element!, file, resolver);
                    return array;
                }
            case ValueKind.List:
                {
                    var list = type.NewList!();
                    foreach (var item in Items(node, file)) list.Add(Convert(item, type.Element!, file, resolver));
                    return list;
                }
            case ValueKind.Record when type.NewRecord != null && node is YamlMappingNode map:
                {
                    var obj = type.NewRecord();
                    foreach (var (k, v) in map.Children)
                    {
                        var key = Scalar(k, file);
                        var member = SceneMember.Find(type.Members, key) ?? throw new SceneLoadException(file, (int)k.Start.Line, $"{type.Type.Name} has no field \"{key}\"");
                        member.Set(obj, Convert(v, member.Value, file, resolver));
                    }
                    return obj;
                }
        }
        throw Bad($"a value of type {type.Type.Name} cannot be given in a scene file");
    }

    /// <summary>The enum value of that word: one of its other words ([SceneAlias]), its name in any case, or its number.</summary>
    private static object? EnumValue(SceneValueType type, string word)
    {
        foreach (var v in type.EnumValues)
            foreach (var a in v.Aliases)
                if (a == word) return v.Value;
        foreach (var v in type.EnumValues)
            if (string.Equals(v.Name, word, StringComparison.OrdinalIgnoreCase)) return v.Value;
        if (long.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            foreach (var v in type.EnumValues)
                if (v.Number == n) return v.Value;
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
}

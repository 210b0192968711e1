using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Tinkerphone.Engine;

/// <summary>
/// Reads a scene file (YAML) into a <see cref="SceneDefinition"/>, checking every key, type, value and
/// reference by name before anything is built. Any problem throws a <see cref="SceneLoadException"/> naming
/// the file and the line.
/// <code>
/// objects:
///   - name: bowl                  # required
///     tag: grains                 # optional
///     active: false               # optional, default true
///     position: [x, y] | [x, y, z]  # local
///     rotation: z | [x, y, z]     # degrees
///     scale: s | [sx, sy] | [sx, sy, sz]
///     sprite: { collection: mixing, name: bowl, order: 10, tint: "#ffffffff", poke: false }
///                                 # poke: how a tap no handler takes answers: true (default, by size),
///                                 # squash, sparkle, or false (the tap looks through to the picture below)
///     box: { size: [1.2, 0.8] }   # or circle: { radius: 0.5 }
///     sound: { clip: downs }
///     behaviours:
///       - MessageButton: { ObjectNumber: 2, TouchUp: Valve, targetObject: s1_Mixing }
///     children: [ … ]
/// </code>
/// </summary>
public static class SceneFileReader
{
    private static readonly HashSet<string> ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "behaviours", "children"];

    /// <summary>
    /// How deep lists and mappings may nest in a scene file. The deepest scene we have nests 14; past this
    /// the file is broken (or made to break us), and reading it on would run the reader out of stack.
    /// </summary>
    public const int MaxNesting = 256;

    public static SceneDefinition Read(string path, ComponentTypes types)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException(path, 0, $"cannot be read: {e.Message}");
        }
        return Parse(text, path, types);
    }

    public static SceneDefinition Parse(string text, string file, ComponentTypes types)
    {
        var stream = new YamlStream();
        try { stream.Load(new NestingLimit(new Parser(new StringReader(text)), file)); }
        catch (YamlException e)
        {
            throw new SceneLoadException(file, (int)e.Start.Line, $"not valid YAML: {Inner(e).Message}");
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The YAML reader sometimes gives up without saying where (an unclosed bracket followed by more lines):
            // the line is the last one it read whole.
            throw new SceneLoadException(file, LastReadLine(text), "not valid YAML: cannot be read past this line (an unclosed '[' or '{'?)");
        }
        var scene = new SceneDefinition(file);
        if (stream.Documents.Count == 0) throw new SceneLoadException(file, 1, "the file is empty");
        if (stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new SceneLoadException(file, (int)stream.Documents[0].RootNode.Start.Line, "expected a mapping with an 'objects:' list");
        foreach (var (k, v) in root.Children)
        {
            var key = SceneValues.Scalar(k, file);
            if (key != "objects") throw new SceneLoadException(file, (int)k.Start.Line, $"unknown key \"{key}\" (only 'objects' is allowed here)");
            foreach (var o in List(v, file)) scene.Objects.Add(ReadObject(o, file, types));
        }

        // Second pass: convert every value once, checking references against the names in this file.
        var names = new Dictionary<string, ObjectDefinition>(StringComparer.Ordinal);
        foreach (var o in scene.AllObjects()) names.TryAdd(o.Name, o);
        var check = new NameCheck(names);
        foreach (var o in scene.AllObjects())
            foreach (var c in o.Components)
                foreach (var f in c.Fields)
                    SceneValues.Convert(f.Node, f.Member.Value, file, check);
        return scene;
    }

    private static int LastReadLine(string text)
    {
        var line = 1;
        try
        {
            var parser = new Parser(new StringReader(text));
            while (parser.MoveNext()) line = (int)parser.Current!.End.Line;
        }
        catch (Exception e) when (e is YamlException or InvalidOperationException or ArgumentException) { }
        return line;
    }

    // Hands the reader the parser's events one by one and stops the file where it nests too deep, before the
    // reader (which builds nested nodes by recursion) goes down that far.
    private sealed class NestingLimit(IParser parser, string file) : IParser
    {
        private int _depth;

        public ParsingEvent? Current => parser.Current;

        public bool MoveNext()
        {
            if (!parser.MoveNext()) return false;
            switch (parser.Current)
            {
                case MappingStart or SequenceStart when ++_depth > MaxNesting:
                    throw new SceneLoadException(file, (int)parser.Current.Start.Line, $"lists and mappings nested more than {MaxNesting} deep");
                case MappingEnd or SequenceEnd:
                    _depth--;
                    break;
            }
            return true;
        }
    }

    private static Exception Inner(Exception e) => e.InnerException is { } i && e.Message.Contains("See inner", StringComparison.Ordinal) ? i : e;

    private static ObjectDefinition ReadObject(YamlNode node, string file, ComponentTypes types)
    {
        if (node is not YamlMappingNode map) throw new SceneLoadException(file, (int)node.Start.Line, "expected an object (a mapping with a name)");
        var nameNode = map.Children.TryGetValue(new YamlScalarNode("name"), out var n) ? n : null;
        var name = nameNode == null ? throw new SceneLoadException(file, (int)map.Start.Line, "object without a name") : SceneValues.Scalar(nameNode, file);
        if (name.Length == 0) throw new SceneLoadException(file, (int)nameNode.Start.Line, "object with an empty name");
        var def = new ObjectDefinition { Name = name, Line = (int)map.Start.Line };
        foreach (var (k, v) in map.Children)
        {
            var key = SceneValues.Scalar(k, file);
            var line = (int)k.Start.Line;
            switch (key)
            {
                case "name": break;
                case "tag": def.Tag = SceneValues.Scalar(v, file); break;
                case "active": def.Active = (bool)SceneValues.Convert(v, SceneValueType.Bool, file, NameCheck.None)!; break;
                case "position": def.Position = SceneValues.Vector(v, file, 0); break;
                case "rotation": def.Rotation = v is YamlScalarNode ? new(0, 0, SceneValues.Float(v, file)) : SceneValues.Vector(v, file, 0); break;
                case "scale": def.Scale = SceneValues.Vector(v, file, 1, uniformFromOne: true); break;
                case "children":
                    foreach (var c in List(v, file)) def.Children.Add(ReadObject(c, file, types));
                    break;
                case "behaviours":
                    foreach (var b in List(v, file)) def.Components.Add(ReadBehaviour(b, file, types));
                    break;
                default:
                    var type = ComponentTypes.Builtin(key)
                        ?? throw new SceneLoadException(file, line, $"unknown key \"{key}\" on object \"{name}\" (expected {string.Join(", ", ObjectKeys.Concat(ComponentTypes.BuiltinKeys))})");
                    def.Components.Add(ReadComponent(type, v, line, file));
                    break;
            }
        }
        return def;
    }

    private static ComponentDefinition ReadBehaviour(YamlNode node, string file, ComponentTypes types)
    {
        // "- TypeName" or "- TypeName: { field: value }"
        if (node is YamlScalarNode s)
            return new ComponentDefinition { Info = BehaviourType(s.Value ?? "", (int)s.Start.Line, file, types), Line = (int)s.Start.Line };
        if (node is not YamlMappingNode { Children.Count: 1 } map)
            throw new SceneLoadException(file, (int)node.Start.Line, "expected a behaviour: \"- TypeName\" or \"- TypeName: { field: value }\"");
        var (k, v) = map.Children.First();
        var line = (int)k.Start.Line;
        var type = BehaviourType(SceneValues.Scalar(k, file), line, file, types);
        return ReadComponent(type, v, line, file);
    }

    private static ComponentInfo BehaviourType(string name, int line, string file, ComponentTypes types) =>
        types.Behaviour(name) ?? throw new SceneLoadException(file, line, $"unknown behaviour \"{name}\"{Spelling.DidYouMean(name, types.BehaviourNames)}");

    private static ComponentDefinition ReadComponent(ComponentInfo type, YamlNode fields, int line, string file)
    {
        var def = new ComponentDefinition { Info = type, Line = line };
        if (fields is YamlScalarNode { Value: null or "" or "~" or "null" }) return def;
        if (fields is not YamlMappingNode map) throw new SceneLoadException(file, (int)fields.Start.Line, $"expected the fields of {type.Type.Name} as a mapping");
        foreach (var (k, v) in map.Children)
        {
            var key = SceneValues.Scalar(k, file);
            var member = type.Member(key)
                ?? throw new SceneLoadException(file, (int)k.Start.Line, $"{type.Type.Name} has no field \"{key}\" that a scene can set");
            def.Fields.Add(new FieldDefinition { Key = key, Member = member, Node = v });
        }
        return def;
    }

    private static IList<YamlNode> List(YamlNode node, string file) =>
        node is YamlSequenceNode seq ? seq.Children : throw new SceneLoadException(file, (int)node.Start.Line, "expected a list here");

    private sealed class NameCheck(Dictionary<string, ObjectDefinition> names) : SceneValues.IResolver
    {
        public static readonly NameCheck None = new([]);
        public bool Knows(string objectName) => names.ContainsKey(objectName);
        public bool WillHave(string objectName, Type componentType) =>
            names.TryGetValue(objectName, out var o) && o.Components.Exists(c => componentType.IsAssignableFrom(c.Type));
        public SceneObject? Object(string name) => null;
        public SoundClip? Clip(string name) => null;
        public IEnumerable<Component> ComponentsOf(SceneObject obj) => obj.Components;
    }
}

using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Tinkerphone.Engine;

/// <summary>A scene file as read and checked, before any object exists.</summary>
public sealed class SceneDefinition(string file)
{
    public string File { get; } = file;
    public List<ObjectDefinition> Objects { get; } = [];

    /// <summary>Every object definition, depth first.</summary>
    public IEnumerable<ObjectDefinition> AllObjects()
    {
        var stack = new Stack<ObjectDefinition>(Enumerable.Reverse(Objects));
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (var i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    /// <summary>
    /// The pictures the file names, each once, in file order: every sprite's own (its collection and name) and the
    /// frames of its object's animation clips. Read from the checked file alone, before any object exists, so a
    /// scene's pictures can be drawn before it is shown; a picture code switches a sprite to later is not here.
    /// </summary>
    public List<(string Collection, string Name)> Pictures()
    {
        var pictures = new List<(string, string)>();
        var seen = new HashSet<(string, string)>();
        void Add(string collection, string name)
        {
            if (collection.Length > 0 && name.Length > 0 && seen.Add((collection, name))) pictures.Add((collection, name));
        }
        foreach (var o in AllObjects())
        {
            string? collection = null;
            foreach (var c in o.Components)
            {
                if (!typeof(Sprite).IsAssignableFrom(c.Type)) continue;
                var name = "";
                foreach (var f in c.Fields)
                    if (f.Member.Name == nameof(Sprite.CollectionName)) collection = SceneValues.Scalar(f.Node, File);
                    else if (f.Member.Name == nameof(Sprite.SpriteName)) name = SceneValues.Scalar(f.Node, File);
                Add(collection ?? "", name);
            }
            if (collection == null) continue;
            foreach (var c in o.Components)
            {
                if (c.Type != typeof(SpriteAnimator)) continue;
                foreach (var f in c.Fields)
                    if (f.Member.Name == nameof(SpriteAnimator.Clips) && f.Node is YamlSequenceNode clips)
                        foreach (var clip in clips.Children)
                            if (clip is YamlMappingNode map)
                                foreach (var (k, v) in map.Children)
                                    if (k is YamlScalarNode { Value: { } key } && key.Equals(nameof(SpriteClip.Frames), StringComparison.OrdinalIgnoreCase) && v is YamlSequenceNode frames)
                                        foreach (var frame in frames.Children) Add(collection, SceneValues.Scalar(frame, File));
            }
        }
        return pictures;
    }
}

public sealed class ObjectDefinition
{
    public required string Name { get; init; }
    public required int Line { get; init; }
    public string? Tag { get; set; }
    public bool Active { get; set; } = true;
    public Vector3 Position { get; set; }
    public Vector3 Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<ComponentDefinition> Components { get; } = [];
    public List<ObjectDefinition> Children { get; } = [];
}

public sealed class ComponentDefinition
{
    /// <summary>The component class's scene table entry.</summary>
    public required ComponentInfo Info { get; init; }
    public Type Type => Info.Type;
    public required int Line { get; init; }
    public List<FieldDefinition> Fields { get; } = [];
}

/// <summary>One value set on a component: the member, and the YAML node it comes from.</summary>
public sealed class FieldDefinition
{
    public required string Key { get; init; }
    public required SceneMember Member { get; init; }
    public required YamlNode Node { get; init; }
    public int Line => (int)Node.Start.Line;

    public Type ValueType => Member.Value.Type;

    public void Set(object target, object? value) => Member.Set(target, value);
}

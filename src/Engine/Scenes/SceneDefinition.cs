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

using System.Numerics;

namespace Tinkerphone.Engine;

/// <summary>
/// A material shared by every sprite that names it (by default, a collection's sprites share the
/// collection's material). Holds texture offsets by texture name; the front end scrolls the picture by
/// the offset of "_MainTex", in picture widths, wrapping around.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);

    internal Material(string name) => Name = name;

    public string Name { get; }

    /// <summary>The offset of "_MainTex", read every frame by the front end.</summary>
    public Vector2 MainTextureOffset { get; private set; }

    public Vector2 GetTextureOffset(string texture) => _offsets.GetValueOrDefault(texture);

    public void SetTextureOffset(string texture, Vector2 offset)
    {
        _offsets[texture] = offset;
        if (texture == "_MainTex") MainTextureOffset = offset;
    }
}

/// <summary>The runtime's materials by name; they outlive scenes, as shared materials do.</summary>
public sealed class MaterialLibrary
{
    private readonly Dictionary<string, Material> _byName = new(StringComparer.Ordinal);

    public Material Get(string name)
    {
        if (!_byName.TryGetValue(name, out var m)) _byName[name] = m = new Material(name);
        return m;
    }
}

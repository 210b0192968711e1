namespace Tinkerphone.Engine;

/// <summary>The key a scene file uses for this property or field, where it differs from its own name.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class SceneKeyAttribute(string key) : Attribute
{
    public string Key { get; } = key;
}

/// <summary>Lets a scene file set a non-public field of a behaviour.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute;

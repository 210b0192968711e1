namespace Tinkerphone.Engine;

// The marks a scene file, the scene checker and the scene table generator (src/SceneTables) read. The generator
// finds them by their names in this namespace: renaming one here means renaming it there.

/// <summary>The key a scene file uses for this property or field, where it differs from its own name.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class SceneKeyAttribute(string key) : Attribute
{
    public string Key { get; } = key;
}

/// <summary>Lets a scene file set a non-public field of a behaviour.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute;

/// <summary>Other words a scene file may use for this enum value (<c>poke: false</c> for <see cref="PokeStyle.Off"/>).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneAliasAttribute(params string[] words) : Attribute
{
    public string[] Words { get; } = words;
}

/// <summary>
/// Declares the objects a behaviour finds by name at run time, so the scene checker can tell a scene that lacks
/// one. A family is written "plastic1..4" (plastic1, plastic2, plastic3, plastic4).
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class LooksUpAttribute(params string[] names) : Attribute
{
    public IReadOnlyList<string> Names { get; } = names;

    /// <summary>"plastic1..4" → plastic1 … plastic4; "front1..3a" → front1a … front3a; a plain name → itself.</summary>
    public static IEnumerable<string> Expand(string pattern)
    {
        var dots = pattern.IndexOf("..", StringComparison.Ordinal);
        if (dots < 0) { yield return pattern; yield break; }
        var start = dots;
        while (start > 0 && char.IsDigit(pattern[start - 1])) start--;
        var end = dots + 2;
        while (end < pattern.Length && char.IsDigit(pattern[end])) end++;
        var from = int.Parse(pattern[start..dots], System.Globalization.CultureInfo.InvariantCulture);
        var to = int.Parse(pattern[(dots + 2)..end], System.Globalization.CultureInfo.InvariantCulture);
        for (var i = from; i <= to; i++) yield return $"{pattern[..start]}{i}{pattern[end..]}";
    }
}

/// <summary>
/// Marks a text field that holds a method name sent as a message to the object in <see cref="TargetField"/>
/// (a button's TouchUp, for instance). When <see cref="ArgumentField"/> names an integer field, a non-zero value
/// travels with the message. The scene checker verifies that some behaviour of the target answers it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SendsMessageAttribute(string targetField) : Attribute
{
    public string TargetField { get; } = targetField;
    public string? ArgumentField { get; init; }
    /// <summary>The kind of argument the message always carries (a slider's value), when no field says.</summary>
    public MessageArg.ArgKind ArgumentKind { get; init; }
}

/// <summary>
/// Every concrete subclass of a class with this mark (with a public constructor that takes nothing) is listed in
/// its assembly's scene table with a way to make one, so it can be found without reflection.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ListSubclassesAttribute : Attribute;

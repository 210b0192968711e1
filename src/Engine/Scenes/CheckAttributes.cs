namespace Tinkerphone.Engine;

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

namespace Tinkerphone.Game.Autoplay;

/// <summary>
/// Choices the built-in player makes where a child may choose (which colour to pick, home or replay at the end),
/// given on the command line as <c>--choose name=value</c>. A walkthrough asks by name and falls back to its own
/// choice when none was given.
/// </summary>
public sealed class AutoplayChoices
{
    private readonly Dictionary<string, string> _choices = new(StringComparer.Ordinal);

    public AutoplayChoices(IEnumerable<(string Name, string Value)> choices)
    {
        foreach (var (name, value) in choices) _choices[name] = value;
    }

    /// <summary>The value chosen for <paramref name="name"/>, or null.</summary>
    public string? this[string name] => _choices.TryGetValue(name, out var v) ? v : null;
}

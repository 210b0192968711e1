namespace Tinkerphone.Engine;

/// <summary>A scene file could not be loaded. The message starts with "file:line:".</summary>
public sealed class SceneLoadException(string file, int line, string message)
    : Exception($"{file}:{line}: {message}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Problem { get; } = message;
}

/// <summary>
/// The scenes by index: a file <c>N-name.yaml</c> in the scenes folder is scene N (0 the menu, 1 to 5 the stages).
/// </summary>
public sealed class SceneRegistry(string folder)
{
    public string Folder { get; } = folder;

    /// <summary>Every scene file by index, in index order.</summary>
    public SortedDictionary<int, string> All()
    {
        var all = new SortedDictionary<int, string>();
        if (!Directory.Exists(Folder)) return all;
        foreach (var f in Directory.GetFiles(Folder))
            if (IndexOf(Path.GetFileName(f)) is { } index) all[index] = f;
        return all;
    }

    /// <summary>
    /// Whether scene <paramref name="index"/> has its file, the way <see cref="All"/> would find it, without
    /// gathering every file into a sorted table (the start asks this before anything else).
    /// </summary>
    public bool Contains(int index)
    {
        if (index < 0 || !Directory.Exists(Folder)) return false;
        foreach (var f in Directory.EnumerateFiles(Folder, "*-*"))
            if (IndexOf(Path.GetFileName(f)) == index) return true;
        return false;
    }

    /// <summary>
    /// The scene a file name <c>N-name.yaml</c> (or <c>.yml</c>) is: digits, a dash, a name without dots. Null for
    /// any other name. Read by hand, not by a pattern: the start asks it before the window opens, and a pattern
    /// brings the whole expression engine with it.
    /// </summary>
    internal static int? IndexOf(ReadOnlySpan<char> name)
    {
        var digits = 0;
        while (digits < name.Length && char.IsAsciiDigit(name[digits])) digits++;
        if (digits == 0 || digits == name.Length || name[digits] != '-') return null;
        var dot = name.IndexOf('.');
        if (dot <= digits + 1) return null; // no name, or a dot before the dash
        var ext = name[dot..];
        if (!ext.SequenceEqual(".yaml") && !ext.SequenceEqual(".yml")) return null;
        return int.TryParse(name[..digits], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index) ? index : null;
    }

    public string PathOf(int index) =>
        All().TryGetValue(index, out var path) ? path : throw new SceneLoadException(Folder, 0, $"no scene file for index {index} (expected {index}-name.yaml)");
}

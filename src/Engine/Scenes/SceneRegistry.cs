using System.Text.RegularExpressions;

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
public sealed partial class SceneRegistry(string folder)
{
    public string Folder { get; } = folder;

    [GeneratedRegex(@"^(\d+)-[^.]+\.ya?ml$")]
    private static partial Regex FileName();

    /// <summary>Every scene file by index, in index order.</summary>
    public SortedDictionary<int, string> All()
    {
        var all = new SortedDictionary<int, string>();
        if (!Directory.Exists(Folder)) return all;
        foreach (var f in Directory.GetFiles(Folder))
        {
            var m = FileName().Match(Path.GetFileName(f));
            if (m.Success) all[int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)] = f;
        }
        return all;
    }

    /// <summary>
    /// Whether scene <paramref name="index"/> has its file, the way <see cref="All"/> would find it, without
    /// gathering every file into a sorted table (the start asks this before anything else, and the table's code
    /// is compiled at run time in a Release build).
    /// </summary>
    public bool Contains(int index)
    {
        if (index < 0 || !Directory.Exists(Folder)) return false;
        foreach (var f in Directory.EnumerateFiles(Folder, "*-*"))
        {
            var m = FileName().Match(Path.GetFileName(f));
            if (m.Success && int.Parse(m.Groups[1].ValueSpan, System.Globalization.CultureInfo.InvariantCulture) == index) return true;
        }
        return false;
    }

    public string PathOf(int index) =>
        All().TryGetValue(index, out var path) ? path : throw new SceneLoadException(Folder, 0, $"no scene file for index {index} (expected {index}-name.yaml)");
}

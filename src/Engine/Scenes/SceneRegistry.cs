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
/// A game still being built may name a stand-in (<see cref="StandInFile"/>, with no index of its own) that is
/// loaded for any index from 1 to <see cref="StandInThrough"/> that has no file yet, so every road through the
/// game ends somewhere.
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

    /// <summary>The stand-in's file name in the scenes folder; nothing stands in while it is null.</summary>
    public string? StandInFile { get; set; }

    /// <summary>The highest index the stand-in may stand in for.</summary>
    public int StandInThrough { get; set; }

    /// <summary>The stand-in's full path, when one is named and its file is there.</summary>
    public string? StandInPath =>
        StandInFile is { } name && File.Exists(Path.Combine(Folder, name)) ? Path.Combine(Folder, name) : null;

    /// <summary>Whether loading <paramref name="index"/> loads the stand-in.</summary>
    public bool IsStandIn(int index) =>
        index >= 1 && index <= StandInThrough && StandInPath != null && !All().ContainsKey(index);

    public string PathOf(int index)
    {
        if (All().TryGetValue(index, out var path)) return path;
        if (IsStandIn(index)) return StandInPath!;
        throw new SceneLoadException(Folder, 0, $"no scene file for index {index} (expected {index}-name.yaml)");
    }
}

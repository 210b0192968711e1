namespace Tinkerphone.Engine;

/// <summary>
/// "Did you mean": the known name nearest to a misspelt one, for the messages that tell a grown-up or a scene
/// designer what to change (an unknown settings key, an unknown behaviour in a scene file).
/// </summary>
public static class Spelling
{
    /// <summary>
    /// The known name closest to <paramref name="word"/>, letters compared without case, or null when none is
    /// close enough (more edits than a third of the word, and more than two). <paramref name="shortForm"/>, when
    /// given, also compares the names without what it strips ("parentalgate" finds "game.parentalGate").
    /// </summary>
    public static string? Nearest(string word, IEnumerable<string> known, Func<string, string>? shortForm = null)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        var shortWord = shortForm?.Invoke(word) ?? word;
        foreach (var k in known)
        {
            var d = Distance(word, k);
            if (shortForm != null) d = Math.Min(d, Distance(shortWord, shortForm(k)));
            if (d < bestDistance) (best, bestDistance) = (k, d);
        }
        return bestDistance <= Math.Max(2, shortWord.Length / 3) ? best : null;
    }

    /// <summary>" (did you mean "X"?)" with the nearest known name, or nothing when none is near.</summary>
    public static string DidYouMean(string word, IEnumerable<string> known, Func<string, string>? shortForm = null) =>
        Nearest(word, known, shortForm) is { } nearest ? $" (did you mean \"{nearest}\"?)" : "";

    // Edits between two words, letters compared without case.
    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) row[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var above = row[j];
                var same = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]);
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (same ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}

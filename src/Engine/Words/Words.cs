using System.Globalization;

namespace Tinkerphone.Engine;

/// <summary>
/// Every text a grown-up reads, in their language. English is the source: a text is asked for by its English
/// words (a catalogue's <c>msgid</c>), and the language's catalogue, <c>assets/locale/LANG.po</c>, gives the
/// translation. A text the catalogue lacks, or leaves untranslated, shows in English; a catalogue that cannot be
/// read is named with its file and line in the log, and the game speaks English. Scene texts and the overlays'
/// texts keep their English words (<see cref="TextMesh.Source"/>) and are translated again whenever the language
/// changes; texts a behaviour composes are set through <see cref="Show"/> and composed again by their owner when
/// <see cref="Changed"/> is raised. Language codes are the catalogues' file names: "de", "pt", "uk".
/// </summary>
public sealed class Words
{
    /// <summary>The source language, which needs no catalogue.</summary>
    public const string English = "en";

    /// <summary>The catalogues' folder under the assets.</summary>
    public const string FolderName = "locale";

    private readonly string _folder;
    private readonly Log _log;
    private readonly List<TextMesh> _meshes = [];
    private readonly Dictionary<string, CultureInfo> _cultures = new(StringComparer.Ordinal);
    private PoCatalogue? _catalogue;
    private string[]? _available;
    private string _asked = English;
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
    private readonly HashSet<(string, string)> _missing = [];

    public Words(string folder, Log log)
    {
        _folder = folder;
        _log = log;
    }

    /// <summary>The language the texts are shown in now.</summary>
    public string Language { get; private set; } = English;

    /// <summary>The culture of <see cref="Language"/>, for what a library writes in words (the gate's number).</summary>
    public CultureInfo Culture => CultureOf(Language);

    /// <summary>Raised after the language changed and every kept text was translated again.</summary>
    public event Action? Changed;

    /// <summary>English first, then every language that has a catalogue, by code.</summary>
    public IReadOnlyList<string> Available => _available ??= AvailableIn(_folder);

    /// <summary>The languages of the catalogues in <paramref name="folder"/>, English first.</summary>
    public static string[] AvailableIn(string folder)
    {
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.po") : [];
        var codes = new List<string> { English };
        foreach (var f in files)
        {
            var code = Path.GetFileNameWithoutExtension(f);
            if (code != English && IsCode(code)) codes.Add(code);
        }
        codes.Sort(1, codes.Count - 1, StringComparer.Ordinal);
        return [.. codes];
    }

    // Only plain codes ("de", "pt_BR") name a catalogue: a language code never reaches a path otherwise.
    private static bool IsCode(string s)
    {
        if (s.Length is < 2 or > 8) return false;
        foreach (var c in s)
            if (!(char.IsAsciiLetterLower(c) || char.IsAsciiLetterUpper(c) || c == '_')) return false;
        return char.IsAsciiLetterLower(s[0]);
    }

    /// <summary>
    /// Shows every text in <paramref name="language"/> from now on. An unknown code, or a catalogue that cannot be
    /// read, leaves the texts in English and says why in the log.
    /// </summary>
    public void Use(string language)
    {
        if (language == _asked) return;
        _asked = language;
        var code = English;
        PoCatalogue? catalogue = null;
        if (language != English)
        {
            var file = Path.Combine(_folder, language + ".po");
            if (!IsCode(language) || !Contains(Available, language))
                _log.Warning($"no texts for the language \"{language}\" (there are: {string.Join(", ", Available)}); the texts stay in English");
            else
            {
                try
                {
                    catalogue = PoCatalogue.Load(file);
                    code = language;
                }
                catch (CatalogueException e) { _log.Error($"{e.Message}; the texts stay in English"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Error($"{file} cannot be read ({e.Message}); the texts stay in English"); }
            }
        }
        if (code == Language && ReferenceEquals(catalogue, _catalogue)) return;
        _catalogue = catalogue;
        Language = code;
        _log.Info($"texts: {code}");
        foreach (var mesh in _meshes) Translate(mesh);
        Changed?.Invoke();
    }

    private static bool Contains(IReadOnlyList<string> list, string s)
    {
        foreach (var x in list) if (x == s) return true;
        return false;
    }

    /// <summary>The text in the current language (<paramref name="english"/> itself when the catalogue has none).</summary>
    public string Get(string english, string context = "")
    {
        if (_catalogue == null) return english;
        if (_catalogue.Find(english, context) is { } text) return text;
        // a text the catalogue does not even list: the catalogues are behind the code (the tests read this)
        if (!_catalogue.Lists(english, context)) _missing.Add((context, english));
        return english;
    }

    /// <summary>The texts asked for in this run that the language's catalogue does not list at all (context, English).</summary>
    public IReadOnlyCollection<(string Context, string English)> Missing => _missing;

    /// <summary>Every text mesh in the runtime now (the tests check what they show).</summary>
    public IReadOnlyList<TextMesh> Meshes => _meshes;

    /// <summary>
    /// The text with its places (<c>{0}</c>, <c>{1}</c>) filled in. A translation whose places do not fit is
    /// logged and the English is used, so a translator's slip never costs the text.
    /// </summary>
    public string Format(string english, params object?[] values)
    {
        var text = Get(english);
        try { return string.Format(CultureInfo.InvariantCulture, text, values); }
        catch (FormatException)
        {
            _log.Warning($"texts: the {Language} text for \"{english}\" has places that do not fit; English is shown");
            return string.Format(CultureInfo.InvariantCulture, english, values);
        }
    }

    /// <summary>Sets a text a behaviour composed (from <see cref="Get"/> or <see cref="Format"/>) on <paramref name="mesh"/>.</summary>
    public static void Show(TextMesh mesh, string text) => mesh.ShowCatalogued(text);

    /// <summary>The language's own name ("Deutsch"), from its catalogue's header (<c>X-Native-Name</c>); the code when none.</summary>
    public string NativeName(string language)
    {
        if (language == English) return "English";
        if (_names.TryGetValue(language, out var known)) return known;
        return _names[language] = HeaderName(language);
    }

    private string HeaderName(string language)
    {
        try
        {
            var header = PoCatalogue.Load(Path.Combine(_folder, language + ".po")).Header;
            foreach (var line in header.Split('\n'))
                if (line.StartsWith("X-Native-Name:", StringComparison.Ordinal)) return line[14..].Trim();
        }
        catch (Exception e) when (e is CatalogueException or IOException or UnauthorizedAccessException) { }
        return language;
    }

    internal void Track(TextMesh mesh)
    {
        _meshes.Add(mesh);
        Translate(mesh);
    }

    internal void Untrack(TextMesh mesh) => _meshes.Remove(mesh);

    internal void Translate(TextMesh mesh)
    {
        if (mesh.Source is { } source) mesh.ShowCatalogued(Get(source));
    }

    private CultureInfo CultureOf(string code)
    {
        if (_cultures.TryGetValue(code, out var c)) return c;
        try { c = new CultureInfo(code.Replace('_', '-')); }
        catch (CultureNotFoundException) { c = CultureInfo.InvariantCulture; }
        _cultures[code] = c;
        return c;
    }
}

/// <summary>
/// The desktop's language as gettext finds it: the first of <c>LC_ALL</c>, <c>LC_MESSAGES</c> and <c>LANG</c> that
/// is set names the locale; unless that locale is "C" or "POSIX" (or none is set), the list in <c>LANGUAGE</c>
/// (codes separated by colons) is tried first. Each entry is tried whole ("pt_BR") and by its language ("pt"),
/// its encoding and modifier left off ("de_DE.UTF-8@euro" is "de_DE"). The first language with texts wins;
/// English when none has.
/// </summary>
public static class DesktopLanguage
{
    public static string Pick(Func<string, string?> env, IReadOnlyList<string> available)
    {
        string? locale = null;
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
            if (env(name) is { Length: > 0 } v) { locale = v; break; }
        if (locale == null || Bare(locale) is "C" or "POSIX") return Words.English;
        if (env("LANGUAGE") is { Length: > 0 } list)
            foreach (var entry in list.Split(':'))
                if (Match(entry, available) is { } hit) return hit;
        return Match(locale, available) ?? Words.English;
    }

    private static string Bare(string locale)
    {
        var end = locale.IndexOfAny(['.', '@']);
        return end < 0 ? locale : locale[..end];
    }

    private static string? Match(string entry, IReadOnlyList<string> available)
    {
        var whole = Bare(entry.Trim());
        if (whole.Length == 0) return null;
        var language = whole.Split('_')[0].ToLowerInvariant();
        foreach (var a in available) if (string.Equals(a, whole, StringComparison.OrdinalIgnoreCase)) return a;
        foreach (var a in available) if (a == language) return a;
        return null;
    }
}

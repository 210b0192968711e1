using System.Text;

namespace Tinkerphone.Engine;

/// <summary>A catalogue that cannot be read, with the file and line where it went wrong.</summary>
public sealed class CatalogueException(string file, int line, string problem) : Exception($"{file}:{line}: {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
}

/// <summary>
/// One language's texts, read from a gettext catalogue (<c>.po</c>), the format translators' tools edit. Our own
/// small reader, and a strict one: it reads comments (<c>#</c>, <c>#.</c>, <c>#:</c>, <c>#,</c> flags), <c>msgctxt</c>,
/// <c>msgid</c>, <c>msgid_plural</c>, <c>msgstr</c> and <c>msgstr[N]</c>, strings continued on the next line, and the
/// escapes <c>\n \t \" \\</c>; anything else (an unknown keyword, an unclosed string, an unknown escape, a text
/// given twice, a <c>msgstr</c> with no <c>msgid</c>) is an error naming the file and the line. An empty
/// <c>msgstr</c> means "not translated yet": the English text shows. The header (the entry with the empty
/// <c>msgid</c>) is kept apart. Entries marked <c>fuzzy</c> are read like any other: ours are all written for a
/// native speaker to review, and a grown-up is better served by a careful draft than by English.
/// </summary>
public sealed class PoCatalogue
{
    private readonly Dictionary<(string Context, string Id), string> _texts = [];

    private PoCatalogue(string file) => File = file;

    public string File { get; }

    /// <summary>The header entry's text (Language:, Content-Type: and the like), or "".</summary>
    public string Header { get; private set; } = "";

    /// <summary>How many texts the catalogue holds, the untranslated ones included.</summary>
    public int Count => _texts.Count;

    /// <summary>Every (context, English text) the catalogue lists, in no order.</summary>
    public IEnumerable<(string Context, string Id)> Ids => _texts.Keys;

    /// <summary>The translation of <paramref name="id"/> in <paramref name="context"/> ("" for none); null when the catalogue has none.</summary>
    public string? Find(string id, string context = "") =>
        _texts.TryGetValue((context, id), out var s) && s.Length > 0 ? s : null;

    /// <summary>Whether the catalogue lists the text at all (translated or not).</summary>
    public bool Lists(string id, string context = "") => _texts.ContainsKey((context, id));

    /// <summary>Reads a catalogue file. Throws <see cref="CatalogueException"/> for a broken one, <see cref="IOException"/> when unreadable.</summary>
    public static PoCatalogue Load(string file) => Parse(System.IO.File.ReadAllText(file, Encoding.UTF8), file);

    /// <summary>Reads catalogue text; <paramref name="file"/> names it in errors.</summary>
    public static PoCatalogue Parse(string text, string file)
    {
        var catalogue = new PoCatalogue(file);
        var entry = new Entry();
        // what the string lines that follow continue: "msgctxt", "msgid", "msgid_plural", "msgstr" or "msgstr[N]"
        string? field = null;
        var lineNo = 0;
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } raw)
        {
            lineNo++;
            var line = raw.Trim();
            if (lineNo == 1 && line.Length > 0 && line[0] == '\uFEFF') line = line[1..];
            if (line.Length == 0) continue;
            if (line[0] == '#')
            {
                // a comment after an entry's strings starts the next entry
                if (entry.HasText) { catalogue.Add(entry); entry = new Entry(); field = null; }
                continue;
            }
            if (line[0] == '"')
            {
                if (field == null) throw new CatalogueException(file, lineNo, "a string with no msgid, msgstr or msgctxt before it");
                entry.Append(field, Unquote(line, file, lineNo));
                continue;
            }
            var space = line.IndexOf(' ');
            var keyword = space < 0 ? line : line[..space];
            var rest = space < 0 ? "" : line[(space + 1)..].TrimStart();
            if (rest.Length == 0 || rest[0] != '"') throw new CatalogueException(file, lineNo, $"\"{keyword}\" must be followed by a quoted string");
            var value = Unquote(rest, file, lineNo);
            switch (keyword)
            {
                case "msgctxt":
                case "msgid":
                    // a new entry begins with its context or its id
                    if (entry.HasText) { catalogue.Add(entry); entry = new Entry(); }
                    if (entry.Id != null) throw new CatalogueException(file, lineNo, $"msgid \"{Short(entry.Id)}\" has no msgstr");
                    if (keyword == "msgctxt" && entry.Context != null) throw new CatalogueException(file, lineNo, "a second msgctxt in one entry");
                    if (entry.Context == null) entry.Line = lineNo;
                    break;
                case "msgid_plural":
                case "msgstr":
                    if (entry.Id == null) throw new CatalogueException(file, lineNo, $"{keyword} with no msgid before it");
                    if (keyword == "msgstr" && entry.Str != null) throw new CatalogueException(file, lineNo, "a second msgstr in one entry");
                    if (keyword == "msgstr" && entry.Plural != null) throw new CatalogueException(file, lineNo, "an entry with msgid_plural takes msgstr[0], msgstr[1], …");
                    break;
                default:
                    if (keyword.StartsWith("msgstr[", StringComparison.Ordinal) && keyword.EndsWith(']'))
                    {
                        if (entry.Plural == null) throw new CatalogueException(file, lineNo, $"{keyword} in an entry with no msgid_plural");
                        if (!int.TryParse(keyword.AsSpan(7, keyword.Length - 8), out var n) || n != entry.Forms.Count)
                            throw new CatalogueException(file, lineNo, $"{keyword} out of order (expected msgstr[{entry.Forms.Count}])");
                        break;
                    }
                    throw new CatalogueException(file, lineNo, $"unknown keyword \"{keyword}\" (msgctxt, msgid, msgid_plural, msgstr or msgstr[N] expected)");
            }
            entry.Start(keyword, value);
            field = keyword;
            if (entry.Str != null || entry.Forms.Count > 0) entry.HasText = true;
        }
        if (entry.Id != null || entry.Context != null) catalogue.Add(entry);
        return catalogue;
    }

    private void Add(Entry e)
    {
        if (e.Id == null) throw new CatalogueException(File, e.Line, "msgctxt with no msgid after it");
        if (e.Str == null && e.Forms.Count == 0) throw new CatalogueException(File, e.Line, $"msgid \"{Short(e.Id)}\" has no msgstr");
        if (e.Plural != null && e.Forms.Count == 0) throw new CatalogueException(File, e.Line, $"msgid \"{Short(e.Id)}\" has a plural but no msgstr[0]");
        var context = e.Context ?? "";
        if (e.Id.Length == 0 && context.Length == 0)
        {
            Header = e.Str ?? "";
            return;
        }
        if (!_texts.TryAdd((context, e.Id), e.Str ?? e.Forms[0]))
            throw new CatalogueException(File, e.Line, $"msgid \"{Short(e.Id)}\" is given twice" + (context.Length > 0 ? $" (context \"{context}\")" : ""));
    }

    private static string Short(string s)
    {
        var one = s.Replace("\n", "\\n", StringComparison.Ordinal);
        return one.Length <= 40 ? one : one[..40] + "…";
    }

    // One quoted string, its escapes read; nothing may follow it on the line.
    private static string Unquote(string s, string file, int line)
    {
        var sb = new StringBuilder(s.Length);
        for (var i = 1; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '"')
            {
                if (i != s.Length - 1) throw new CatalogueException(file, line, "something after the closing quote");
                return sb.ToString();
            }
            if (c != '\\') { sb.Append(c); continue; }
            if (++i >= s.Length) break;
            sb.Append(s[i] switch
            {
                'n' => '\n',
                't' => '\t',
                '"' => '"',
                '\\' => '\\',
                _ => throw new CatalogueException(file, line, $"unknown escape \\{s[i]} (\\n, \\t, \\\" and \\\\ are known)"),
            });
        }
        throw new CatalogueException(file, line, "a string that is not closed (a missing \")");
    }

    private sealed class Entry
    {
        public int Line;
        public string? Context, Id, Plural, Str;
        public readonly List<string> Forms = [];
        public bool HasText;

        public void Start(string field, string value)
        {
            switch (field)
            {
                case "msgctxt": Context = value; break;
                case "msgid": Id = value; break;
                case "msgid_plural": Plural = value; break;
                case "msgstr": Str = value; break;
                default: Forms.Add(value); break;
            }
        }

        public void Append(string field, string value)
        {
            switch (field)
            {
                case "msgctxt": Context += value; break;
                case "msgid": Id += value; break;
                case "msgid_plural": Plural += value; break;
                case "msgstr": Str += value; break;
                default: Forms[^1] += value; break;
            }
        }
    }
}

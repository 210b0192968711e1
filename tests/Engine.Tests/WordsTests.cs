/*
 * Checks the engine's translations in three layers. PoCatalogue.Parse is fed text directly, both
 * well formed and broken, and judged by its lookups or by the line and message of its
 * CatalogueException. DesktopLanguage.Pick gets its environment through a lambda, so the machine's
 * own locale plays no part. Words is run over real .po files in a temporary folder that each test
 * makes and deletes, with a ListSink catching what it logs.
 */
using Tinkerphone.Engine;

namespace Tinkerphone.Engine.Tests;

public class WordsTests
{
    [Fact]
    public void A_catalogue_reads_contexts_continued_strings_escapes_plurals_and_its_header()
    {
        // In a raw string literal a backslash stays a backslash, so \n, \t and \" reach the parser
        // as two characters and it has to resolve them itself.
        var po = PoCatalogue.Parse("""
            # translator's comment
            msgid ""
            msgstr ""
            "Language: de\n"
            "X-Native-Name: Deutsch\n"

            #. a comment for the translator
            #, fuzzy, csharp-format
            msgid "Played today: {0} min."
            msgstr "Heute gespielt: "
            "{0} Min."

            msgctxt "window title"
            msgid "Tinkerphone"
            msgstr "Tinkerphone!"

            msgid "Tinkerphone"
            msgstr "Tinkerphone?"

            msgid "Say \"hi\"\tthen\\go\non"
            msgstr "Sag \"hallo\"\tdann\\geh\nweiter"

            msgid "one phone"
            msgid_plural "{0} phones"
            msgstr[0] "ein Telefon"
            msgstr[1] "{0} Telefone"

            msgid "Not yet"
            msgstr ""
            """, "de.po");
        // The entry is flagged fuzzy and its translation is still used. Its two quoted pieces are
        // joined with nothing added between them.
        Assert.Equal("Heute gespielt: {0} Min.", po.Find("Played today: {0} min."));
        // The same msgid stands twice in the catalogue. The context is part of the key, so the
        // pair is no duplicate and each lookup finds its own text.
        Assert.Equal("Tinkerphone!", po.Find("Tinkerphone", "window title"));
        Assert.Equal("Tinkerphone?", po.Find("Tinkerphone"));
        Assert.Equal("Sag \"hallo\"\tdann\\geh\nweiter", po.Find("Say \"hi\"\tthen\\go\non"));
        // A plural entry is found by its singular msgid and gives msgstr[0].
        Assert.Equal("ein Telefon", po.Find("one phone"));
        Assert.Null(po.Find("Not yet")); // listed, not translated: the English shows
        Assert.True(po.Lists("Not yet"));
        Assert.Contains("X-Native-Name: Deutsch", po.Header);
        // Five translated entries and the untranslated "Not yet" make 6; the header is not
        // counted.
        Assert.Equal(6, po.Count);
    }

    // Each broken catalogue is named with the line where it goes wrong.
    [Theory]
    [InlineData("msgid \"a\"\nmsgstr \"b\nmsgid \"c\"\nmsgstr \"d\"", 2, "not closed")]
    [InlineData("msgid \"a\"\nmsgstr \"b\\q\"", 2, "unknown escape \\q")]
    [InlineData("msgid \"a\"\nmsgstr \"b\"\n\nmsgid \"a\"\nmsgstr \"c\"", 4, "given twice")]
    [InlineData("msgstr \"b\"", 1, "with no msgid")]
    [InlineData("msgid \"a\"\nmsgid \"b\"\nmsgstr \"c\"", 2, "has no msgstr")]
    [InlineData("msgid \"a\"\nmsgtxt \"b\"", 2, "unknown keyword \"msgtxt\"")]
    [InlineData("msgid \"a\"\nmsgstr b", 2, "quoted string")]
    [InlineData("msgid \"a\"\nmsgstr \"b\" x", 2, "after the closing quote")]
    [InlineData("\"stray\"", 1, "a string with no msgid")]
    [InlineData("msgid \"a\"\nmsgid_plural \"as\"\nmsgstr[1] \"b\"", 3, "out of order")]
    [InlineData("msgid \"a\"", 1, "has no msgstr")]
    [InlineData("msgid \"a\"\nmsgid_plural \"as\"\nmsgstr \"b\"", 3, "msgstr[0]")]
    public void A_broken_catalogue_names_its_file_and_line(string text, int line, string problem)
    {
        var e = Assert.Throws<CatalogueException>(() => PoCatalogue.Parse(text, "xx.po"));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"xx.po:{line}: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    // gettext's order: LC_ALL, LC_MESSAGES, LANG name the locale; LANGUAGE's list goes first unless the locale is C.
    [Theory]
    [InlineData("", "", "", "", "en")]
    [InlineData("", "", "", "de_DE.UTF-8", "de")]
    [InlineData("", "", "", "pt_BR.UTF-8", "pt")]
    [InlineData("", "", "fr_FR.UTF-8", "de_DE.UTF-8", "fr")]
    [InlineData("", "uk_UA.UTF-8", "fr_FR.UTF-8", "de_DE.UTF-8", "uk")]
    [InlineData("sv:pl:de", "", "", "en_GB.UTF-8", "pl")]
    [InlineData("sv", "", "", "de_DE.UTF-8", "de")]
    [InlineData("pl", "C", "", "de_DE.UTF-8", "en")]
    [InlineData("pl", "", "", "", "en")]
    [InlineData("", "", "", "sv_SE.UTF-8", "en")]
    [InlineData("", "", "", "de_AT.UTF-8@euro", "de")]
    [InlineData("", "POSIX", "", "de_DE.UTF-8", "en")]
    public void The_language_follows_the_desktop_in_gettexts_order(string language, string lcAll, string lcMessages, string lang, string expected)
    {
        var env = new Dictionary<string, string> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // Only the listed languages can win. For "sv:pl:de" with en_GB, sv is not on the list, so
        // pl is taken; for "sv" alone with de_DE, the list runs out and the locale's de decides.
        Assert.Equal(expected, DesktopLanguage.Pick(n => env.GetValueOrDefault(n), ["en", "de", "fr", "pl", "pt", "uk"]));
    }

    [Fact]
    public void A_broken_or_unknown_catalogue_leaves_the_texts_in_english_and_says_where()
    {
        var folder = Directory.CreateTempSubdirectory("tp-words-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "de.po"), "msgid \"Hello\"\nmsgstr \"Hallo\"\n");
            File.WriteAllText(Path.Combine(folder, "fr.po"), "msgid \"Hello\"\nmsgstr \"Bonjour\n");
            var log = new Log();
            var lines = new List<string>();
            // The sink has to be in place before the broken catalogue is used, or its message
            // would be missed.
            log.AddSink(new ListSink(lines));
            var words = new Words(folder, log);
            words.Use("de");
            Assert.Equal(("de", "Hallo"), (words.Language, words.Get("Hello")));
            // German is in use at this point, so the check also shows that a failed load goes back
            // to English rather than keeping the previous language.
            words.Use("fr");
            Assert.Equal(("en", "Hello"), (words.Language, words.Get("Hello")));
            Assert.Contains(lines, l => l.Contains($"{Path.Combine(folder, "fr.po")}:2: a string that is not closed", StringComparison.Ordinal));
            words.Use("../de");
            Assert.Equal("en", words.Language);
            // English is listed without a file of its own, and French stays listed although its
            // catalogue could not be read.
            Assert.Equal(["en", "de", "fr"], words.Available);
        }
        finally { Directory.Delete(folder, true); }
    }

    // A translation whose places do not fit its English costs only itself.
    [Fact]
    public void A_translation_with_wrong_places_shows_the_english()
    {
        var folder = Directory.CreateTempSubdirectory("tp-words-").FullName;
        try
        {
            // The English has places 0 and 1. The translation asks for place 2, which two
            // arguments cannot fill.
            File.WriteAllText(Path.Combine(folder, "de.po"), "msgid \"Played {0} of {1}\"\nmsgstr \"Gespielt {0} von {2}\"\n");
            var words = new Words(folder, new Log());
            words.Use("de");
            Assert.Equal("Played 3 of 10", words.Format("Played {0} of {1}", 3, 10));
        }
        finally { Directory.Delete(folder, true); }
    }

    private sealed class ListSink(List<string> lines) : ILogSink
    {
        /// <summary>
        /// Keeps the text and drops the level; the test searches the lines for a part of the
        /// message.
        /// </summary>
        public void Write(LogLevel level, string message) => lines.Add(message);
    }
}

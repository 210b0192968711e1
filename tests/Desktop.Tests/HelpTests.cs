/*
 * Compares what the help text, the manual page and the README say with what the program holds: its
 * option table, exit codes, settings, folder rules and the game's own source text. The documents
 * are read from the checkout, cut into sections at their headings and searched with the patterns
 * at the end of the class. The tests therefore depend on layout as well as words: a renamed
 * heading or a changed indent fails here too.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Tinkerphone.Desktop.Tests;

/// <summary>What --help and the manual page tell a parent stays true to the program.</summary>
public sealed partial class HelpTests
{
    private static string Help => CommandLine.HelpText;

    // troff's escaped minus is a plain one on the page
    private static string ManualPage() =>
        File.ReadAllText(Checkout("packaging", "tinkerphone.6")).Replace(@"\-", "-", StringComparison.Ordinal);

    /// <summary>
    /// Runs from the heading to the end of the text. A missing heading gives an index of -1, which
    /// the range refuses with an exception, so it cannot pass unnoticed.
    /// </summary>
    private static string After(string text, string heading) => text[text.IndexOf(heading, StringComparison.Ordinal)..];

    // The checkout's own text files, found above the test's build folder.
    private static string Checkout(params string[] path)
    {
        // Climbs from the build folder to the first folder that holds Directory.Build.props, so
        // the tests must run from somewhere inside the checkout.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent!;
        return Path.Combine([dir.FullName, .. path]);
    }

    /// <summary>
    /// The result includes the opening mark and leaves out the closing one. The search for the
    /// closing mark starts behind the opening one; if there is none, the section runs to the end of
    /// the text.
    /// </summary>
    private static string Between(string text, string from, string to)
    {
        var start = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(start >= 0, $"no \"{from}\"");
        var end = text.IndexOf(to, start + from.Length, StringComparison.Ordinal);
        return end < 0 ? text[start..] : text[start..end];
    }

    /// <summary>
    /// Gives the form all three documents are held to, such as "--data-dir DIR", or the bare name
    /// for an option without an argument.
    /// </summary>
    private static string Written(CommandOption o) => o.Argument == null ? o.Name : $"{o.Name} {o.Argument}";

    [Fact]
    public void Help_the_manual_page_and_the_readme_name_every_option_of_the_table_and_no_other()
    {
        var table = CommandLine.Options.Select(Written).ToList();
        Assert.Contains("--data-dir DIR", table);
        Assert.Equal(table.Count, CommandLine.Options.Select(o => o.Name).Distinct().Count());

        // --help prints every row once, under its own group's heading.
        var rows = HelpRow().Matches(Help).Select(m => m.Groups[1].Value.TrimEnd()).ToList();
        // The lists are compared in order, so a row that is missing, doubled or out of place
        // fails.
        Assert.Equal(table, rows);
        var developers = HelpRow().Matches(After(Help, "For developers and testers")).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(CommandLine.Options.Where(o => o.For == Audience.Developers).Select(Written), developers);

        // The manual page's OPTIONS: the same options with the same arguments, nothing more, nothing less.
        var entries = ManualEntry().Matches(Between(ManualPage(), ".SH OPTIONS", ".SH FILES"))
            .Select(m => m.Groups[2].Success ? $"{m.Groups[1].Value} {m.Groups[2].Value}" : m.Groups[1].Value).ToList();
        // Both sides are sorted: the manual page may list its options in an order of its own.
        Assert.Equal(table.Order(StringComparer.Ordinal), entries.Order(StringComparer.Ordinal));

        // The README's command line: every option as it is written, and none the game does not take.
        var readme = Between(File.ReadAllText(Checkout("README.md")), "## Command line", "\n## ");
        Assert.All(table, o => Assert.Contains(o, readme));
        // The other direction: each option the README puts in backticks must be known to the
        // command line.
        Assert.All(ReadmeOption().Matches(readme).Select(m => m.Groups[1].Value),
            o => Assert.True(CommandLine.Find(o) != null, $"the README names {o}, which the game does not take"));
    }

    [Fact]
    public void Every_choice_the_built_in_player_asks_for_is_told_with_its_name()
    {
        // Collects the names from the game's source text, so a new choice must be documented
        // before this test passes again.
        var asked = Directory.GetFiles(Checkout("src", "Game"), "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => ChoiceAsked().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value)).Distinct().ToList();
        // Guards the pattern: if the calls came to be written another way, the list would be empty
        // and the loop below would check nothing.
        Assert.Contains("rate", asked);
        var choose = CommandLine.Find("--choose")!.Does;
        var page = Between(ManualPage(), "--choose", ".TP");
        var readme = Between(File.ReadAllText(Checkout("README.md")), "`--choose", "\n\n");
        foreach (var name in asked)
            foreach (var (where, text) in new[] { ("--help", choose), ("the manual page", page), ("the README", readme) })
                Assert.True(text.Contains($"{name}=", StringComparison.Ordinal), $"{where} does not say --choose {name}=");
    }

    [Fact]
    public void Help_and_the_manual_page_name_every_exit_code()
    {
        // Takes the codes by reflection from the public static fields, so a newly added exit code
        // is checked without a change here.
        var codes = typeof(ExitCode).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (int)f.GetValue(null)!).ToList();
        Assert.Contains(ExitCode.AlreadyRunning, codes);
        foreach (var (name, exits) in new[] { ("--help", After(Help, "Exit codes:")), ("the manual page", After(ManualPage(), ".SH EXIT STATUS")) })
        {
            // The code must follow a blank, colon, comma or the start, and have a space after it.
            // That keeps the 1 in "128" from passing for exit code 1.
            foreach (var code in codes)
                Assert.True(Regex.IsMatch(exits, $@"(^|[\s:,]){code} "), $"{name} does not name exit code {code}");
            Assert.Contains("128 + N", exits);
        }
    }

    [Fact]
    public void The_settings_a_parent_is_told_to_change_are_ones_the_game_knows()
    {
        var keys = SettingKey().Matches(Help + ManualPage()).Select(m => m.Groups[1].Value).Distinct().ToList();
        Assert.Contains("game.adsEnabled", keys);
        Assert.Contains("game.parentalGate", keys);
        // TrySet answers whether the key is known and takes the value "false"; its message then
        // tells which of the documents' keys is wrong.
        foreach (var key in keys)
            Assert.True(new DesktopSettings().TrySet(key, "false", out var error), $"{key}: {error}");
    }

    [Theory]
    [InlineData(HostSystem.Linux, "HOME=/HOME", "/HOME", "~")]
    [InlineData(HostSystem.MacOS, "HOME=/HOME", "/HOME", "~")]
    [InlineData(HostSystem.Windows, @"APPDATA=C:\APPDATA;LOCALAPPDATA=C:\LOCALAPPDATA", @"C:\", "%")]
    public void Help_names_the_folders_each_system_really_uses(HostSystem system, string env, string root, string written)
    {
        // Splits "NAME=value" pairs at the first equals sign. Each folder is named after its
        // variable, which lets AsWritten turn the path back into the variable.
        var vars = env.Split(';').ToDictionary(p => p[..p.IndexOf('=')], p => p[(p.IndexOf('=') + 1)..]);
        var paths = DesktopPaths.Resolve(null, k => vars.GetValueOrDefault(k), system);
        // Rewrites a real path as the help prints it: C:\APPDATA\x becomes %APPDATA%\x\, and
        // /HOME/.cache becomes ~/.cache/.
        string AsWritten(string folder) => system == HostSystem.Windows
            ? Regex.Replace(folder, @"^C:\\([A-Z]+)", "%$1%") + @"\"
            : written + folder[root.Length..] + "/";
        // The help names folders, so the file name is cut off, and the separator with it, since
        // AsWritten adds its own.
        var settingsFolder = paths.SettingsFile[..^"settings.json".Length].TrimEnd('/', '\\');
        foreach (var folder in new[] { paths.DataDir, settingsFolder, paths.CacheDir })
            Assert.Contains(AsWritten(folder), Help);
    }

    // "  --name ARG   what it does": the option and its argument, up to the gap before the text.
    [GeneratedRegex(@"^  (--[a-z-]+(?: [A-Z=]+)?)(?:  |$)", RegexOptions.Multiline)]
    private static partial Regex HelpRow();

    // An OPTIONS entry: ".TP", then ".B --name" or ".BI --name " ARG"".
    [GeneratedRegex(@"^\.TP\n\.BI? (--[a-z-]+)(?: "" ([^""]+)"")?$", RegexOptions.Multiline)]
    private static partial Regex ManualEntry();

    /// <summary>
    /// Asks for the opening backtick only, as an argument may stand between the name and the
    /// closing one.
    /// </summary>
    [GeneratedRegex(@"`(--[a-z-]+)")]
    private static partial Regex ReadmeOption();

    /// <summary>
    /// Finds only calls that pass the name as a literal directly after the runtime.
    /// </summary>
    [GeneratedRegex(@"Choice\(runtime, ""([a-z]+)""")]
    private static partial Regex ChoiceAsked();

    /// <summary>
    /// The doubled quote stands for one quote in this string, so both game.name=value and the
    /// quoted key "game.name": are found.
    /// </summary>
    [GeneratedRegex(@"(game\.[A-Za-z]+)""*(?::|=)")]
    private static partial Regex SettingKey();
}

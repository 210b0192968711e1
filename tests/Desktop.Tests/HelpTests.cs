using System.Reflection;
using System.Text.RegularExpressions;

namespace Tinkerphone.Desktop.Tests;

/// <summary>What --help and the manual page tell a parent stays true to the program.</summary>
public sealed partial class HelpTests
{
    private static string Help => CommandLine.HelpText;

    private static string ManualPage()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent!;
        // troff's escaped minus is a plain one on the page
        return File.ReadAllText(Path.Combine(dir.FullName, "packaging", "tinkerphone.6")).Replace(@"\-", "-", StringComparison.Ordinal);
    }

    private static string After(string text, string heading) => text[text.IndexOf(heading, StringComparison.Ordinal)..];

    [Fact]
    public void Help_and_the_manual_page_name_every_option_and_every_exit_code()
    {
        var options = Option().Matches(Help).Select(m => m.Groups[1].Value).ToList();
        Assert.Contains("--data-dir", options);
        var page = ManualPage();
        Assert.All(options, o => Assert.Contains(o, page));

        var codes = typeof(ExitCode).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (int)f.GetValue(null)!).ToList();
        Assert.Contains(ExitCode.AlreadyRunning, codes);
        foreach (var (name, exits) in new[] { ("--help", After(Help, "Exit codes:")), ("the manual page", After(page, ".SH EXIT STATUS")) })
        {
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
        foreach (var key in keys)
            Assert.True(new DesktopSettings().TrySet(key, "false", out var error), $"{key}: {error}");
    }

    [Theory]
    [InlineData(HostSystem.Linux, "HOME=/HOME", "/HOME", "~")]
    [InlineData(HostSystem.MacOS, "HOME=/HOME", "/HOME", "~")]
    [InlineData(HostSystem.Windows, @"APPDATA=C:\APPDATA;LOCALAPPDATA=C:\LOCALAPPDATA", @"C:\", "%")]
    public void Help_names_the_folders_each_system_really_uses(HostSystem system, string env, string root, string written)
    {
        var vars = env.Split(';').ToDictionary(p => p[..p.IndexOf('=')], p => p[(p.IndexOf('=') + 1)..]);
        var paths = DesktopPaths.Resolve(null, k => vars.GetValueOrDefault(k), system);
        string AsWritten(string folder) => system == HostSystem.Windows
            ? Regex.Replace(folder, @"^C:\\([A-Z]+)", "%$1%") + @"\"
            : written + folder[root.Length..] + "/";
        var settingsFolder = paths.SettingsFile[..^"settings.json".Length].TrimEnd('/', '\\');
        foreach (var folder in new[] { paths.DataDir, settingsFolder, paths.CacheDir })
            Assert.Contains(AsWritten(folder), Help);
    }

    [GeneratedRegex(@"^\s{2}(--[a-z-]+)", RegexOptions.Multiline)]
    private static partial Regex Option();

    [GeneratedRegex(@"(game\.[A-Za-z]+)""*(?::|=)")]
    private static partial Regex SettingKey();
}

/*
 * Checks how settings travel between settings.json, a DesktopSettings object and the overrides of
 * a single run. SettingsFile.Load turns the file into settings and logs what it cannot use; Save
 * edits the file's text in place, so a key the player did not change stays as written. Overrides
 * come from TrySet, from environment variables or from --set, and must not reach the file. Tests
 * usually load, change the live object, save through the same SettingsFile, then read the result
 * through a new one or compare the raw text. A temporary folder and an in-memory log per test keep
 * them apart.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Tinkerphone.Desktop;
using Tinkerphone.Engine;
using Tinkerphone.Tests;

namespace Tinkerphone.Desktop.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tp-settings-").FullName;
    /// <summary>
    /// Debug level lets low-level messages through too, so Assert.Empty and Assert.Single on _lines
    /// also catch a stray minor one.
    /// </summary>
    private readonly Log _log = new() { Level = LogLevel.Debug };
    private readonly MemoryLogSink _lines = new();

    public SettingsTests() => _log.AddSink(_lines);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, "settings.json");

    [Fact]
    public void The_first_run_writes_the_defaults_and_the_next_run_reads_them_back()
    {
        var first = new SettingsFile(FilePath, _log).Load();
        Assert.True(File.Exists(FilePath));
        first.MusicVolume = 0.3f;
        first.Game.PackageName = "com.example.game";
        first.WindowX = 40;
        // This SettingsFile has not loaded anything, yet its Save must still store the changes.
        // The third instance below then has nothing but the file to read them from.
        new SettingsFile(FilePath, _log).Save(first);

        var again = new SettingsFile(FilePath, _log).Load();
        Assert.Equal(0.3f, again.MusicVolume);
        Assert.Equal("com.example.game", again.Game.PackageName);
        Assert.Equal(40, again.WindowX);
        Assert.Contains("\"packageName\"", File.ReadAllText(FilePath));
        Assert.Empty(_lines.Entries);
    }

    [Fact]
    public void A_malformed_file_is_reported_with_its_line_the_defaults_used_and_the_file_left_alone()
    {
        // The bad word "maybe" is on the third line, which the message must name. The 0.5 before
        // it is well formed but is dropped with the rest: a file that does not parse gives the
        // defaults throughout.
        const string broken = "{\n  \"musicVolume\": 0.5,\n  \"muted\": maybe\n}\n";
        File.WriteAllText(FilePath, broken);
        var file = new SettingsFile(FilePath, _log);
        var settings = file.Load();

        Assert.Equal(new DesktopSettings().MusicVolume, settings.MusicVolume);
        var line = Assert.Single(_lines.Entries).Line;
        Assert.Contains("settings.json:3", line);
        settings.Muted = true;
        // Save refuses on the instance whose Load failed, so a player's typing mistake does not
        // cost them the rest of their file.
        Assert.False(file.Save(settings));
        Assert.Equal(broken, File.ReadAllText(FilePath));
    }

    [Fact]
    public void Overrides_last_one_run_but_the_players_choices_are_remembered()
    {
        var file = new SettingsFile(FilePath, _log);
        var live = file.Load();
        // How a value is set decides whether it lasts. TrySet marks an override for this run,
        // which Save leaves out, while assigning a property, as for Muted and WindowWidth below,
        // counts as the player's choice and is written.
        Assert.True(live.TrySet("game.packageName", "com.example.once", out _));
        live.Muted = true;
        live.WindowWidth = 1600;
        file.Save(live);

        var again = new SettingsFile(FilePath, _log).Load();
        Assert.Equal(new Tinkerphone.Game.GameSettings().PackageName, again.Game.PackageName);
        Assert.True(again.Muted);
        Assert.Equal(1600, again.WindowWidth);
    }

    [Fact]
    public void Values_out_of_range_are_brought_into_it()
    {
        // Volumes are held to 0 to 1 and window sizes to a smallest and a largest, so 7 becomes 1,
        // -1 becomes 0 and 99999 becomes 16384. A null "game" must still give a usable object,
        // since callers read s.Game without a check.
        File.WriteAllText(FilePath, """{ "musicVolume": 7, "effectsVolume": -1, "windowWidth": 10, "windowHeight": 99999, "game": null }""");
        var s = new SettingsFile(FilePath, _log).Load();
        Assert.Equal((1f, 0f, DesktopSettings.MinWindowWidth, 16384), (s.MusicVolume, s.EffectsVolume, s.WindowWidth, s.WindowHeight));
        Assert.NotNull(s.Game);
    }

    [Theory]
    [InlineData("{\n  \"MusicVolume\": 0.2\n}", "settings.json:2: unknown key \"MusicVolume\" (did you mean \"musicVolume\"?)")]
    [InlineData("{\n\n  \"parentalgate\": false\n}", "settings.json:3: unknown key \"parentalgate\" (did you mean \"game.parentalGate\"?)")]
    [InlineData("{ \"game\": {\n  \"packageNmae\": \"a.b\" } }", "settings.json:2: unknown key \"game.packageNmae\" (did you mean \"game.packageName\"?)")]
    [InlineData("{ \"zzzzzz\": 1 }", "settings.json:1: unknown key \"zzzzzz\"; ignored")]
    public void An_unknown_key_is_named_with_its_line_and_the_nearest_known_key(string content, string expected)
    {
        File.WriteAllText(FilePath, content);
        var settings = new SettingsFile(FilePath, _log).Load();
        Assert.Contains(expected, Assert.Single(_lines.Entries).Line);
        Assert.Equal(new DesktopSettings().MusicVolume, settings.MusicVolume);
        Assert.True(new DesktopSettings().Game.ParentalGate);
    }

    [Fact]
    public void Game_keys_may_be_written_dotted_as_well_as_nested()
    {
        // The two forms may stand in one file, and the nested object must not wipe out what the
        // dotted keys set.
        File.WriteAllText(FilePath, """{ "game.parentalGate": false, "game.interstitialIds": ["x"], "game": { "packageName": "org.example.kids" } }""");
        var s = new SettingsFile(FilePath, _log).Load();
        Assert.Equal((false, "org.example.kids"), (s.Game.ParentalGate, s.Game.PackageName));
        Assert.Equal(["x"], s.Game.InterstitialIds);
        Assert.Empty(_lines.Entries);
    }

    [Fact]
    public void Saving_changes_only_what_the_player_changed_and_keeps_everything_else_as_written()
    {
        // The comment and the unknown key "MusicVolume" are here to show that Save edits the text:
        // writing the settings out afresh would lose both.
        const string written = """
            {
              // my own notes
              "MusicVolume": 0.2,
              "game.parentalGate": false,
              "muted": false,
              "windowWidth": 1600
            }
            """;
        File.WriteAllText(FilePath, written);
        var file = new SettingsFile(FilePath, _log);
        var live = file.Load();
        live.Muted = true;
        live.WindowX = 30;
        Assert.True(file.Save(live));
        // A changed key is replaced where it stands. A key the file lacks goes after the last
        // member, on a line of its own: "windowX" follows 1600, which gains a comma.
        Assert.Equal(written.Replace("\"muted\": false", "\"muted\": true").Replace("1600", "1600,\n  \"windowX\": 30"), File.ReadAllText(FilePath));

        // Nothing changed: nothing is written.
        File.SetLastWriteTimeUtc(FilePath, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // The file's time was just set far back, so any rewrite, even one with identical text,
        // would show as a newer time.
        Assert.True(file.Save(live));
        Assert.Equal(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(FilePath));
    }

    /// <summary>
    /// The four cases pick the place for a new game key. With a filled "game" object it goes after
    /// the last member there; an existing dotted key has its value replaced; an empty object
    /// receives it as its first member; with no game key at all it is added at the top level in
    /// dotted form.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"game\": { \"packageName\": \"a.b\" }\n}", "{\n  \"game\": { \"packageName\": \"a.b\",\n    \"calmMode\": true }\n}")]
    [InlineData("{ \"game.calmMode\": false }", "{ \"game.calmMode\": true }")]
    [InlineData("{ \"game\": {} }", "{ \"game\": {\n    \"calmMode\": true\n} }")]
    [InlineData("{ \"muted\": false }", "{ \"muted\": false,\n  \"game.calmMode\": true }")]
    public void A_choice_of_the_grown_ups_corner_is_saved_where_the_file_keeps_game_keys(string written, string expected)
    {
        File.WriteAllText(FilePath, written);
        var file = new SettingsFile(FilePath, _log);
        var live = file.Load();
        live.Game.CalmMode = true;
        Assert.True(file.Save(live));
        Assert.Equal(expected, File.ReadAllText(FilePath));
        Assert.True(new SettingsFile(FilePath, _log).Load().Game.CalmMode);
    }

    [Fact]
    public void One_run_overrides_never_reach_the_file()
    {
        File.WriteAllText(FilePath, """{ "musicVolume": 0.5, "muted": false }""");
        var options = CommandLine.Parse(["--headless", "--data-dir", _dir, "--set", "musicVolume=0", "--set", "muted=true"]);
        var env = new Dictionary<string, string> { ["TINKERPHONE_EFFECTS_VOLUME"] = "0.25" };
        using var prepared = GameSession.Prepare(options, _log, k => env.GetValueOrDefault(k));
        // The overrides are in force for the run, from the command line for music and mute and
        // from the environment for effects.
        Assert.Equal((0f, 0.25f, true), (prepared.Settings.MusicVolume, prepared.Settings.EffectsVolume, prepared.Settings.Muted));
        // The player presses M once (sound on) and resizes the window.
        prepared.Settings.Muted = false;
        prepared.Settings.WindowWidth = 1000;
        prepared.SettingsFile.Save(prepared.Settings);

        var again = new SettingsFile(FilePath, _log).Load();
        // Music is back at the file's 0.5 rather than the override's 0, and effects at the default
        // 1, as the file never named them. Mute is false, the player's own choice, and the new
        // width is kept.
        Assert.Equal((0.5f, 1f, false, 1000), (again.MusicVolume, again.EffectsVolume, again.Muted, again.WindowWidth));
    }

    [Fact]
    public void A_settings_path_that_is_a_folder_leaves_no_temporary_file()
    {
        // A folder in the file's place makes writing fail. Save must answer false and clean up
        // after itself, and Load and Save together may log the failure just once.
        Directory.CreateDirectory(FilePath);
        var file = new SettingsFile(FilePath, _log);
        var live = file.Load();
        live.Muted = true;
        Assert.False(file.Save(live));
        Assert.Equal([FilePath], Directory.GetFileSystemEntries(_dir));
        Assert.Equal(1, _lines.Count("cannot be written"));
    }

    /// <summary>
    /// Width and height are fitted separately: 4000 × 700 on a 2560 × 1440 monitor becomes 2560 ×
    /// 700. The smallest size wins over the monitor, so on 200 × 100 the window ends at 320 × 180.
    /// The result tells whether the size was changed.
    /// </summary>
    [Theory]
    [InlineData(16384, 16384, 1920, 1080, 1920, 1080, true)]
    [InlineData(4000, 700, 2560, 1440, 2560, 700, true)]
    [InlineData(1280, 720, 1920, 1080, 1280, 720, false)]
    [InlineData(1280, 720, 0, 0, 1280, 720, false)]      // the monitor's size is unknown
    [InlineData(1280, 720, 200, 100, 320, 180, true)]    // never below the smallest window
    public void The_window_is_fitted_to_the_monitor(int w, int h, int mw, int mh, int fw, int fh, bool shrank)
    {
        var s = new DesktopSettings { WindowWidth = w, WindowHeight = h };
        Assert.Equal(shrank, s.FitWindowTo(mw, mh));
        Assert.Equal((fw, fh), (s.WindowWidth, s.WindowHeight));
    }

    /// <summary>
    /// A dot becomes an underscore, and a new word starts where a capital follows a small letter. A
    /// run of capitals stays together, so "bannerID" gives BANNER_ID and not BANNER_I_D.
    /// </summary>
    [Theory]
    [InlineData("musicVolume", "TINKERPHONE_MUSIC_VOLUME")]
    [InlineData("fullScreen", "TINKERPHONE_FULL_SCREEN")]
    [InlineData("game.packageName", "TINKERPHONE_GAME_PACKAGE_NAME")]
    [InlineData("game.bannerID", "TINKERPHONE_GAME_BANNER_ID")]
    [InlineData("game.privacyPolicyUrl", "TINKERPHONE_GAME_PRIVACY_POLICY_URL")]
    public void Environment_names_follow_the_keys(string key, string variable) =>
        Assert.Equal(variable, DesktopSettings.EnvironmentName(key));

    [Fact]
    public void The_environment_overrides_the_file_and_a_bad_value_is_logged_and_ignored()
    {
        File.WriteAllText(FilePath, """
            {
              "musicVolume": 0.6,
              "effectsVolume": 0.4,
              "muted": false,
              "game": { "packageName": "com.example.file", "interstitialIds": ["x"] }
            }
            """);
        var s = new SettingsFile(FilePath, _log).Load();
        var env = new Dictionary<string, string>
        {
            ["TINKERPHONE_GAME_PACKAGE_NAME"] = "org.example.kids",
            ["TINKERPHONE_MUTED"] = "yes",
            ["TINKERPHONE_GAME_INTERSTITIAL_IDS"] = "a, b",
            ["TINKERPHONE_EFFECTS_VOLUME"] = "loud",
        };
        // ApplyEnvironment works on settings already loaded, so a variable that is missing or
        // unreadable leaves the file's value in place. "yes" is taken as true, and a list is split
        // at commas with the spaces trimmed.
        SettingsFile.ApplyEnvironment(s, k => env.GetValueOrDefault(k), _log);
        Assert.Equal("org.example.kids", s.Game.PackageName);
        Assert.True(s.Muted);
        Assert.Equal(["a", "b"], s.Game.InterstitialIds);
        Assert.Equal(0.4f, s.EffectsVolume); // the bad value leaves the file's, not the default
        Assert.Equal(0.6f, s.MusicVolume); // what the environment does not name stays as the file has it
        Assert.Contains("TINKERPHONE_EFFECTS_VOLUME", Assert.Single(_lines.Entries).Line);
    }

    /// <summary>
    /// Unlike keys in the file, keys given as text match in any case. An empty text is accepted for
    /// windowX, which may be null, while 1.5 is refused for a whole number. The error text is empty
    /// exactly when the call succeeds.
    /// </summary>
    [Theory]
    [InlineData("game.adsFillRate", "0.5", true)]
    [InlineData("GAME.ADSFILLRATE", "0.5", true)]
    [InlineData("windowX", "", true)]
    [InlineData("game.adsFillRate", "half", false)]
    [InlineData("game.noSuchThing", "1", false)]
    [InlineData("windowWidth", "1.5", false)]
    public void Keys_are_set_from_text(string key, string value, bool ok)
    {
        var s = new DesktopSettings { WindowX = 5 };
        Assert.Equal(ok, s.TrySet(key, value, out var error));
        Assert.Equal(ok, error.Length == 0);
    }

    [Fact]
    public void Every_game_setting_can_be_overridden()
    {
        // Properties are found by reflection, so a new one in GameSettings fails this test until
        // Setting.Names has its key, spelled in camel case after "game.".
        var keys = Setting.Names.ToHashSet();
        foreach (var p in typeof(Tinkerphone.Game.GameSettings).GetProperties())
            Assert.Contains("game." + JsonNamingPolicy.CamelCase.ConvertName(p.Name), keys);
    }

    // Every property of both classes, each with a value unlike its default, with the object that holds it.
    private static List<(PropertyInfo Property, object Owner)> EveryValueChanged(DesktopSettings s)
    {
        var all = new List<(PropertyInfo, object)>();
        // The Game property is skipped here because its own properties are listed one by one
        // below, with s.Game as their owner.
        foreach (var p in typeof(DesktopSettings).GetProperties())
            if (p.CanWrite && p.PropertyType != typeof(Tinkerphone.Game.GameSettings)) all.Add((p, s));
        foreach (var p in typeof(Tinkerphone.Game.GameSettings).GetProperties())
            if (p.CanWrite) all.Add((p, s.Game));
        for (var i = 0; i < all.Count; i++)
        {
            var (p, owner) = all[i];
            // The index makes numbers and texts differ between properties, so two swapped keys
            // would be noticed: at i = 3 a float is 0.28 and a whole number 403. The values must
            // also survive the range limits of Load: floats stay within 0 to 1 for indexes up to
            // 75, and 400 is above the smallest window. A property of a type not listed here falls
            // to the text arm, where SetValue would throw, so it needs an arm of its own.
            object value = p.PropertyType switch
            {
                var t when t == typeof(float) => 0.25f + i / 100f,
                var t when t == typeof(int) || t == typeof(int?) => 400 + i,
                var t when t == typeof(bool) => !(bool)p.GetValue(owner)!,
                var t when t == typeof(string[]) => new[] { $"unit-{i}", "\"quoted\" & more" },
                _ => $"text {i} ünïcode {{id}}",
            };
            p.SetValue(owner, value);
        }
        return all;
    }

    [Fact]
    public void Every_key_is_written_as_the_earlier_builds_wrote_the_file_and_read_back()
    {
        // The library's own serializer gives the reference text. The comparisons below are of
        // whole files, so key order, indentation and escaping must match it as well as the values.
        var options = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            WriteIndented = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        // The defaults as a first run writes them, the window's place left out while it is unset.
        new SettingsFile(FilePath, _log).Load();
        Assert.Equal(JsonSerializer.Serialize(new DesktopSettings(), options), File.ReadAllText(FilePath));
        // With the file gone, Save has no text to edit and must write a complete file.
        File.Delete(FilePath);

        var changed = new DesktopSettings();
        var all = EveryValueChanged(changed);
        Assert.True(new SettingsFile(FilePath, _log).Save(changed));
        Assert.Equal(JsonSerializer.Serialize(changed, options), File.ReadAllText(FilePath));

        var read = new SettingsFile(FilePath, _log).Load();
        var copy = read.Copy();
        // Copy must have its own array: if it shared this one, the comparison below would see the
        // changed text.
        read.Game.InterstitialIds[0] = "changed after the copy";
        foreach (var (p, owner) in all)
        {
            // The owner recorded with the property tells which half of the copy holds its
            // counterpart.
            var other = owner is DesktopSettings ? (object)copy : copy.Game;
            // Both sides are compared as JSON because two arrays with equal contents are not equal
            // as objects.
            Assert.True(JsonSerializer.Serialize(p.GetValue(owner)) == JsonSerializer.Serialize(p.GetValue(other)), $"{p.Name} did not come back");
        }
        Assert.Empty(_lines.Entries);
    }

    [SkippableTheory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("too big")]
    public async Task A_settings_path_holding_no_sane_file_gives_one_line_the_defaults_and_is_left_alone(string kind)
    {
        Skip.IfNot(OddFile.Make(kind, FilePath), $"no {kind} can be made here");
        var file = new SettingsFile(FilePath, _log);
        // Reading a pipe with no writer blocks and /dev/zero has no end, so Load runs on another
        // thread with a time limit: a hang then fails the test instead of stopping the whole run.
        var settings = await Task.Run(file.Load).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(new DesktopSettings().MusicVolume, settings.MusicVolume);
        Assert.Contains($"settings file {FilePath} ", Assert.Single(_lines.Entries).Line);
        settings.Muted = true;
        Assert.False(file.Save(settings));
        Assert.True(OddFile.IsStill(kind, FilePath), $"the {kind} was replaced");
        // Listing the folder also proves that the refused Save left no temporary file beside the
        // odd one.
        Assert.Equal([FilePath], Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_costs_only_itself_and_stays_in_the_file()
    {
        // Good and bad values are mixed at both levels. A number in quotes is still a text, so
        // "0.3" is refused. Null is fine for "windowX", which may be unset, but not for
        // "fullScreen".
        const string written = """
            {
              "musicVolume": "0.3",
              "fullScreen": null,
              "effectsVolume": "loud",
              "muted": true,
              "windowX": null,
              "game": { "adsEnabled": false, "calmMode": true, "adsSeed": 1.5 },
              "game.interstitialIds": "one",
              "windowY": "left"
            }
            """;
        File.WriteAllText(FilePath, written);
        var file = new SettingsFile(FilePath, _log);
        var s = file.Load();
        // Every good key is kept: adverts stay off, calm mode and mute stay on.
        Assert.Equal((false, true, true, (int?)null), (s.Game.AdsEnabled, s.Game.CalmMode, s.Muted, s.WindowX));
        var defaults = new DesktopSettings();
        Assert.Equal((defaults.MusicVolume, defaults.EffectsVolume, false, defaults.Game.AdsSeed), (s.MusicVolume, s.EffectsVolume, s.FullScreen, s.Game.AdsSeed));
        Assert.Equal(defaults.Game.InterstitialIds, s.Game.InterstitialIds);
        // One message per bad value, in the order of the file, with the default in use written as
        // JSON. "windowX" has none, because its null is valid.
        Assert.Equal(
        [
            $"settings file {FilePath}:2: \"musicVolume\" should be a number, not \"0.3\"; using 0.8, and the file is left as it is",
            $"settings file {FilePath}:3: \"fullScreen\" should be true or false, not null; using false, and the file is left as it is",
            $"settings file {FilePath}:4: \"effectsVolume\" should be a number, not \"loud\"; using 1, and the file is left as it is",
            $"settings file {FilePath}:7: \"game.adsSeed\" should be a whole number, not 1.5; using 7, and the file is left as it is",
            $"settings file {FilePath}:8: \"game.interstitialIds\" should be a list of texts, not \"one\"; using [\"test-interstitial-1\",\"test-interstitial-2\",\"test-interstitial-3\"], and the file is left as it is",
            $"settings file {FilePath}:9: \"windowY\" should be a whole number or null, not \"left\"; using null, and the file is left as it is",
        ], _lines.Entries.Select(e => e.Line));
        // What the player changes is saved; the bad values stay as they were written until the player changes them.
        s.Game.IdleHints = false;
        Assert.True(file.Save(s));
        // The new key goes in after the bad 1.5, which is kept as text. Writing the default 7
        // there would destroy what the player typed.
        Assert.Equal(written.Replace("\"adsSeed\": 1.5 }", "\"adsSeed\": 1.5,\n    \"idleHints\": false }"), File.ReadAllText(FilePath));
    }
}
